namespace NetWorkPayC;

/// <summary>The answer to a Cash App launch: the next step, the gateway's order number and the checkout page.</summary>
public class LaunchCashAppResponse : PayCenterResponse
{
    public Data? data;

    public class Data
    {
        public string? step;
        public string? order_no;
        public string? app_order_id;
        public string? url;
        public NetWork.Monitor? monitor;
    }
}
