namespace NetWorkPayC;

/// <summary>The merchant behind a payment group. Nothing sends the request; it is part of the gateway's interface.</summary>
public class GetMerchantResponse : PayCenterResponse
{
    public Data? data;

    public class Data
    {
        public int id;
        public string? merchant_id;
        public string? gateway;
        public string? group;
    }
}
