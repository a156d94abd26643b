using NetWork;

/// <summary>The deposit panel. This build only records the packs it is asked to show.</summary>
public class DepositInfoUI : InstanceComponentBase<DepositInfoUI>
{
    /// <summary>Every pack the panel was opened with, in order.</summary>
    internal static List<Commodity> Journal = [];

    static DepositInfoUI() => Engine.EngineRuntime.StaticsReset += () => Journal.Clear();

    public void Show(Commodity _commodity) => Journal.Add(_commodity);
}
