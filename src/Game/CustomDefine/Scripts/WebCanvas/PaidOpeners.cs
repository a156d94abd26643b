using Engine;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>The screens that open checkouts, as far as a paid checkout has to close them.</summary>
static class PaidOpeners
{
    /// <summary>
    /// The close steps a paid gateway checkout runs for the screen that opened it, by channel key. An opener may also
    /// put its own step in <see cref="WebViewCanvas.closeOnPaid"/>.
    /// </summary>
    public static Dictionary<string, Action> Closers()
    {
        // The deposit panel closes only if it still shows the pack that was paid for.
        static void CloseDeposit()
        {
            if (DepositInfoUI.Instance.OrNull() is { } panel && ReferenceEquals(panel.commodity, WebViewCanvas.Instance.OrNull()?.commodity))
                panel.ClosePanel(false);
        }
        static void CloseCardForm()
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
