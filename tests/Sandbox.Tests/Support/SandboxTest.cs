/*
 * Gives HTTP tests a running sandbox, a client and helpers that build correctly signed requests
 * for its two peers. xUnit creates a new instance for each test and awaits InitializeAsync before
 * the test body and DisposeAsync after it, so tests share no server state. The game helpers add
 * headers and a signature from Wire.GameSign, the gateway helpers one from Wire.GatewaySign. The
 * server starts with default options, which is why the keys here are the sandbox's default ones.
 */
using System.Text.Json;
using Sandbox.Recording;

namespace Sandbox.Tests.Support;

/// <summary>A fresh sandbox on a free port per test, and a plain HttpClient that talks to it.</summary>
public abstract class SandboxTest : IAsyncLifetime
{
    protected const string SigningKey = SandboxOptions.DefaultSigningKey;
    protected const string AppKey = SandboxOptions.DefaultAppKey;
    protected const string AppSecret = SandboxOptions.DefaultAppSecret;
    protected const string Nonce = "k3v9q0a7m2x8c4tz";
    protected const string UserId = "23456";

    /// <summary>
    /// Set in InitializeAsync, so a derived class cannot use Sandbox or Http in its constructor.
    /// </summary>
    protected SandboxServer Sandbox { get; private set; } = null!;
    protected HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Read anew on each use, so two reads may fall in different seconds. The helpers put one
    /// reading into the list that is both signed and sent.
    /// </summary>
    protected static string Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An override has to call this one or set both properties itself, since the helpers and
    /// DisposeAsync rely on them.
    /// </summary>
    public virtual async Task InitializeAsync()
    {
        Sandbox = await SandboxServer.StartAsync();
        // Redirects are not followed, so a test sees the 3xx answer itself and not the page it
        // points to.
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(Sandbox.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Sandbox.DisposeAsync();
    }

    /// <summary>A form post with the three default headers (unless left out), fields in the order given.</summary>
    protected Task<HttpResponseMessage> PostGame(string path, IEnumerable<(string Key, string Value)> fields, params string[] omitHeaders)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
        AddGameHeaders(request, omitHeaders);
        return Http.SendAsync(request);
    }

    protected static void AddGameHeaders(HttpRequestMessage request, params string[] omit)
    {
        // Names to omit are compared with exact case: "appver" would leave AppVer in place.
        foreach (var (name, value) in new[] { ("VelmoraVer", "0.1.0"), ("AppVer", "1.0.0"), ("AppPlatform", "Android") })
            if (!omit.Contains(name)) request.Headers.Add(name, value);
    }

    /// <summary>A game-server post whose timestamp and signature the test adds by its own rule.</summary>
    protected Task<HttpResponseMessage> PostGameSigned(string path, params (string Key, string Value)[] pairs)
    {
        var all = pairs.Append(("timestamp", Now)).ToList();
        // The signature is taken over the pairs and the timestamp, then added last, so it does not
        // cover itself.
        return PostGame(path, [.. all, ("signature", Wire.GameSign(all, SigningKey))]);
    }

    /// <summary>The common gateway pairs, the given ones, a timestamp, then the signature.</summary>
    protected static List<(string Key, string Value)> GatewayFields(IEnumerable<(string Key, string Value)> pairs, string secret = AppSecret)
    {
        // Given pairs are appended and replace nothing: a second nonce would be sent and signed
        // beside the common one. Passing another secret gives a well-formed request with a wrong
        // signature.
        var all = new List<(string, string)> { ("nonce", Nonce), ("app_key", AppKey), ("app_user_id", UserId) };
        all.AddRange(pairs);
        all.Add(("timestamp", Now));
        all.Add(("signature", Wire.GatewaySign(all, secret)));
        return all;
    }

    protected static (string, string)[] Launch(string appOrderId = "20270101-120000-1234-23456", string amount = "4.99") =>
        [("app_order_id", appOrderId), ("amount", amount), ("callback_url", "http://"), ("currency", "USD")];

    /// <summary>
    /// Builds on Launch with its default order id, so two cards made here carry the same
    /// app_order_id.
    /// </summary>
    protected static (string, string)[] Card(string number = "4111111111111111") =>
        [.. Launch(), ("country", "US"), ("card_number", number), ("cvc", "123"), ("year", "2029"), ("month", "05"),
         ("first_name", "Ada"), ("last_name", "Lovelace"), ("email", "ada@example.com"), ("white_list", "")];

    protected Task<HttpResponseMessage> PostGateway(string path, IEnumerable<(string Key, string Value)> fields) =>
        Http.PostAsync(path, Form(fields));

    /// <summary>A signed order query, values escaped as RFC 3986 data, signature first.</summary>
    protected Task<HttpResponseMessage> QueryOrder(string orderNo, string? payStatus = null)
    {
        var pairs = new List<(string Key, string Value)> { ("nonce", Nonce), ("app_key", AppKey), ("app_user_id", UserId), ("order_no", orderNo) };
        // Null leaves the member out altogether, while an empty string is sent and signed as an
        // empty value.
        if (payStatus is not null) pairs.Add(("pay_status", payStatus));
        pairs.Add(("timestamp", Now));
        // The raw values are signed and only then escaped: "a b" is signed as it stands and sent
        // as "a%20b". Keys go out unescaped, so they must be plain URL characters.
        var query = "signature=" + Wire.GatewaySign(pairs, AppSecret) +
            string.Concat(pairs.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => "&" + p.Key + "=" + Uri.EscapeDataString(p.Value)));
        return Http.GetAsync(SandboxPaths.QueryOrder + "?" + query);
    }

    /// <summary>
    /// Keeps order and repeated keys, and encodes a space as "+", unlike the query above.
    /// </summary>
    protected static FormUrlEncodedContent Form(IEnumerable<(string Key, string Value)> fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    protected static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it stays readable on its own. A body
        // that is not JSON throws here; the HTTP status is not looked at.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Launches a PayPal charge and gives back the gateway's order number.</summary>
    protected async Task<string> LaunchPaypal(string appOrderId = "20270101-120000-1234-23456")
    {
        var answer = await Json(await PostGateway(SandboxPaths.LaunchPaypal, GatewayFields(Launch(appOrderId))));
        // Checked first, so a refused launch fails here and not later on a missing order number.
        Assert.Equal(1, answer.GetProperty("status").GetInt32());
        return answer.GetProperty("data").GetProperty("order_no").GetString()!;
    }

    /// <summary>
    /// A path with no record fails the test with a clear message instead of a null reference later.
    /// </summary>
    protected RecordedRequest LastAt(string path) => Sandbox.Recorder.Last(path) ?? throw new Xunit.Sdk.XunitException("nothing recorded at " + path);
}
