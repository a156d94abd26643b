namespace NetWorkPayC;

/// <summary>The answer to a PayPal launch: the next step, the gateway's order number and the checkout page.</summary>
public class LaunchPaypalResponse : PayCenterResponse
{
    public Data? data;

    public class Data
    {
        /// <summary>"webview", "complete" or another step.</summary>
        public string? step;
        public string? order_no;
        public string? app_order_id;
        public string? url;
        public int status;
        public NetWork.Monitor? monitor;
    }
}
