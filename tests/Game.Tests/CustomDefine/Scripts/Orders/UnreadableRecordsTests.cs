using Engine;
using NetWork;

namespace Game.Tests.Orders;

/// <summary>The money side's records in the preferences: an unreadable one is read as empty, and its text is kept aside before anything replaces it.</summary>
public class UnreadableRecordsTests
{
    static readonly Commodity Pack = new() { id = 3, amount = 20, posision = 2000 };

    [Fact]
    public void An_unreadable_list_of_credited_orders_is_kept_aside_before_the_next_credit_replaces_it()
    {
        using var run = GameRun.Start();
        Preferences.SetString(PaidOrders.CreditedOrdersKey, "[\"gateway|s|A\", cut");

        Assert.True(PaidOrders.Credit("gateway|s|B", "B", Pack));

        Assert.Equal("[\"gateway|s|A\", cut", Preferences.GetString(PaidOrders.UnreadableCreditedOrdersKey));
        Assert.True(PaidOrders.IsCredited("gateway|s|B"));
        Assert.Contains(GameManager.KeptAtReset, k => k == PaidOrders.UnreadableCreditedOrdersKey);
    }
}
