namespace NetWorkPayC;

/// <summary>The answer to an Apple Pay launch. Nothing sends one; it is part of the gateway's interface.</summary>
public class LaunchApplePayResponse : PayCenterResponse
{
    public Data? data;

    public class Data
    {
        public string? step;
        public string? order_no;
        public string? app_order_id;
        public int status;
    }
}
