namespace NetWork;

// The identity-check family of the game server ("kyc/..."): message formats only, no sender in the game.
// Each request carries the check level as "kyc_level"; levels and types pass through unchanged.

public class KYCTokenRequest : HttpRequest
{
    public KYCTokenRequest(string kycLevel, delegate_OnResult? onResult) : base(onResult)
    {
        api = "kyc/token";
        AddParam("kyc_level", kycLevel);
    }
}

public class KYCCompleteRequest : HttpRequest
{
    public KYCCompleteRequest(string kycLevel, int authType, delegate_OnResult? onResult) : base(onResult)
    {
        api = "kyc/submit";
        AddParam("kyc_level", kycLevel);
        AddParam("kyc_type", authType);
    }
}

public class KYCOptionalInfoRequest : HttpRequest
{
    public KYCOptionalInfoRequest(string kycLevel, delegate_OnResult? onResult) : base(onResult)
    {
        api = "kyc/info";
        AddParam("kyc_level", kycLevel);
    }
}

/// <summary>Collects an optional check's reward: up to three attempts 1 s apart, a callback after each failed one.</summary>
public class KYCOptionalGetRewardRequest : HttpRequest
{
    public KYCOptionalGetRewardRequest(string kycLevel, delegate_OnResult? onResult) : base(onResult)
    {
        repeat = 3;
        repeatSpace = 1.0f;
        api = "kyc/reward";
        AddParam("kyc_level", kycLevel);
    }
}

public class KYCStatusRequest : HttpRequest
{
    public KYCStatusRequest(string kycLevel, delegate_OnResult? onResult) : base(onResult)
    {
        api = "kyc/status";
        AddParam("kyc_level", kycLevel);
    }
}

public class KYCTokenResponse : Response
{
    public Data? data;

    public class Data
    {
        public int status;
        /// <summary>Issued by the server for the check; only carried.</summary>
        public string? token;
    }
}

public class KYCCompleteResponse : Response
{
    public Data? data;

    public class Data
    {
        public int status;
        public int kyc_status;
    }
}

public class KYCOptionalInfoResponse : Response
{
    public Data? data;

    public class Data
    {
        public string? token;
        public string? kyc_level;
        public int status;
        public int need_kyc;
        public int reward_bonus;
        public int kyc_type;
        public int kyc_source;
        public bool is_artificial;
    }
}

public class KYCOptionalGetRewardResponse : Response
{
    public Data? data;

    public class Data
    {
        public int status;
        public int reward_bonus;
    }
}

public class KYCStatusResponse : Response
{
    public Data? data;

    public class Data
    {
        public int status;
        public string? kyc_level;
    }
}
