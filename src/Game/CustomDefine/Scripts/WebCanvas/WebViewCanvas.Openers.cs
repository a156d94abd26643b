using Engine;

namespace Game.CustomDefine.Scripts.WebCanvas;

// The screens that open checkouts, as far as a paid checkout has to close them.
public sealed partial class WebViewCanvas
{
    /// <summary>
    /// The close steps a paid gateway checkout runs for the screen that opened it, by channel key. An opener may also put its own step in <see cref="closeOnPaid"/>.
    /// </summary>
    static Dictionary<string, Action> OpenerClosers()
    {
        // The deposit panel closes only if it still shows the pack that was paid for.
        void CloseDeposit()
        {
            if (DepositInfoUI.Instance.OrNull() is { } panel && ReferenceEquals(panel.commodity, Instance.OrNull()?.commodity))
                panel.ClosePanel(false);
        }
        void CloseCardForm()
        {
            if (CreditCardUI.Instance.OrNull() is not { } form) return;
            form.backShowUI = "";
            form.ClosePanel();
        }
        return new(StringComparer.Ordinal)
        {
            ["paypal"] = CloseDeposit,
            ["cash_app"] = CloseDeposit,
            ["credit_card"] = CloseCardForm,
        };
    }
}
