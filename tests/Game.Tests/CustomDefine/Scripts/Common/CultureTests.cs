using Engine;

namespace Game.Tests.Common;

/// <summary>What reaches a server, a log or a screen reads the same whatever the device's locale.</summary>
public class CultureTests
{
    static string[] Snapshot()
    {
        var host = new HeadlessHost();
        host.UseWallClock(new DateTime(2024, 3, 7, 12, 0, 0, DateTimeKind.Utc));
        RandomCenter.Instance.InitState(99);
        return
        [
            HelperFuncs.AutoDoubleCash(12.5),
            HelperFuncs.AutoDoubleCash(1234567.891),
            HelperFuncs.GenerateOrderId(-42),
            HelperFuncs.IsEmailString("INFO@EXAMPLE.COM").ToString(),
            HelperFuncs.IsEmailString("Ii@example.com").ToString(),
            JsonHelper.ToJson(new Sample { amount = 1234.5, id = -7 }),
            JsonHelper.ToObject<Sample>("{\"amount\":2.25,\"id\":-3}") is { amount: 2.25, id: -3 } ? "read" : "misread",
            SupportEmail.BuildBody(-5, "1.2", "Model", "OS"),
            HelperFuncs.ZipDecompress(HelperFuncs.ZipCompress("İstanbul ıi")) ?? "null",
        ];
    }

    public sealed class Sample
    {
        public double amount;
        public int id;
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")] // writes a minus sign that is not "-"
    [InlineData("tr-TR")] // lower-cases "I" to a dotless i
    [InlineData("th-TH")] // counts years in the Buddhist calendar
    public void Results_match_the_invariant_culture(string culture)
    {
        string[] expected, actual;
        using (new CultureScope("")) expected = Snapshot();
        using (new CultureScope(culture)) actual = Snapshot();
        Assert.Equal(expected, actual);
        Assert.Equal("True", actual[3]);
        Assert.StartsWith("2024-3-", actual[2]);
    }
}
