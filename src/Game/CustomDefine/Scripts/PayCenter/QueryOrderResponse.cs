namespace NetWorkPayC;

/// <summary>The answer to an order query: the order's amounts, times and state.</summary>
public class QueryOrderResponse : PayCenterResponse
{
    public Data? data;

    public class Data
    {
        public string? request_id;
        public string? order_no;
        public string? app_order_id;
        public string? currency;
        public string? amount;
        public string? fee;
        public string? net_amount;
        /// <summary>The order state, a <see cref="QueryOrderState"/> value.</summary>
        public int status;
        public string? created_at;
        public string? pay_at;
    }

    /// <summary>
    /// The order <paramref name="orderNo"/> is paid: a successful answer, state <see cref="QueryOrderState.PaySuccess"/>,
    /// and the answer is about that very order. A paid answer for another order must not credit this one.
    /// </summary>
    public bool IsPaidFor(string? orderNo) =>
        !IsFailed
        && data is { status: (int)QueryOrderState.PaySuccess }
        && !string.IsNullOrEmpty(orderNo)
        && string.Equals(data.order_no, orderNo, StringComparison.Ordinal);
}
