namespace NetWorkPayC;

/// <summary>The gateway's order states, as the order query reports them. Only <see cref="PaySuccess"/> is paid.</summary>
public enum QueryOrderState
{
    Creat = 0,
    Paying = 1,
    PayFailed = 2,
    PaySuccess = 3,
    PayBacking = 4,
    PayBacked = 5,
    PayCancel = 9,
}
