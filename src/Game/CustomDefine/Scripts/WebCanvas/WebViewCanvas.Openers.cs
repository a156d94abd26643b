using Engine;

// The screens that open checkouts, as far as a paid checkout has to close them.
public sealed partial class WebViewCanvas
{
    /// <summary>
    /// The close steps a paid gateway checkout runs for the screen that opened it, by channel key. Empty where the
    /// deposit panel and the card form are not part of the build; an opener may also put its own step in
    /// <see cref="closeOnPaid"/>.
    /// </summary>
    static Dictionary<string, Action> OpenerClosers() => new(StringComparer.Ordinal);
}
