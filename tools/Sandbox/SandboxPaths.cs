namespace Sandbox;

/// <summary>The full paths the sandbox serves, for scripts and recorder look-ups.</summary>
public static class SandboxPaths
{
    public const string GameServerRoot = "/api/";
    public const string GatewayRoot = "/api/v1/";

    // Game server.
    public const string ChargeChannel = "/api/charge/channel";
    public const string ChargeMall = "/api/charge/mall";
    /// <summary>The charge creation as the deposit panel sends it (empty method).</summary>
    public const string ChargeCreate = "/api/charge/create/";
    public const string ChargeCreateCredit = "/api/charge/create/credit_card";
    public const string ChargeWebviewCommit = "/api/charge/webview/commit";
    public const string ChargeRecommendChannel = "/api/charge/recommend/channel";
    public const string ChargeFormCommit = "/api/charge/form/commit";
    public const string PaymentUserChannel = "/api/payment/user/channel";
    public const string PaymentOrder = "/api/payment/order";
    public const string PaymentQuery = "/api/payment/query";
    public const string KycToken = "/api/kyc/token";
    public const string KycSubmit = "/api/kyc/submit";
    public const string KycInfo = "/api/kyc/info";
    public const string KycReward = "/api/kyc/reward";
    public const string KycStatus = "/api/kyc/status";

    // Gateway.
    public const string LaunchPaypal = "/api/v1/payments/paypal";
    public const string LaunchCashApp = "/api/v1/payments/citcon_cashapp";
    public const string LaunchCreditCard = "/api/v1/payments/credit_card";
    public const string QueryOrder = "/api/v1/client/orders/query";

    // Checkout pages; the order key follows the last "/".
    public const string PayPage = "/checkout/pay/";
    public const string ReturnSuccess = "/checkout/return/success/";
    public const string ReturnCancel = "/checkout/return/cancel/";
    public const string ClosingPage = "/checkout/close/";

    // Test-only attacker's pages (see SandboxOptions.HostileTestPages).
    public const string HostileRoot = "/test/hostile/";
    /// <summary>A look-alike page that asks the player to sign in again; it runs no script of its own.</summary>
    public const string HostilePhish = "/test/hostile/phish";
    /// <summary>Answers 204 and is recorded: a script that reaches it ran where it should not have.</summary>
    public const string HostileBeacon = "/test/hostile/beacon";
}
