using Engine;
using NetWork;

/// <summary>
/// Stands in for the card form until it is built: it records every pack the deposit panel hands over and
/// shows nothing (the log says so).
/// </summary>
public class CreditCardUI : InstanceComponentBase<CreditCardUI>
{
    /// <summary>Every Show in order, for tests of the deposit panel's hand-over.</summary>
    internal static readonly List<Commodity> Journal = [];

    static CreditCardUI() => EngineRuntime.StaticsReset += Journal.Clear;

    public void Show(Commodity _commodity)
    {
        Journal.Add(_commodity);
        Log.Warning("CreditCardUI: the card form is not available in this build; pack " + _commodity.id + " is not charged");
    }
}
