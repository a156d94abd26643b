using Engine;
using Engine.Web;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>The web view a checkout shows its page in: a fresh copy of the screen's template view for each checkout.</summary>
static class CheckoutView
{
    /// <summary>A copy of the template web view next to it, in the same place, active.</summary>
    public static WebViewComponent? CopyOf(WebViewComponent? webViewTemp)
    {
        if (!webViewTemp.IsAlive())
        {
            Log.Error("LumweaveCanvas: there is no template web view \"Lumweave\"; the checkout cannot be shown");
            return null;
        }
        var template = webViewTemp!.SceneObject;
        var copy = SceneObject.CreateUI(template.Name + "(Clone)", template.Transform.Parent);
        copy.Layer = template.Layer;
        if (template.RectTransform is { } from && copy.RectTransform is { } to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.SizeDelta = from.SizeDelta;
            to.AnchoredPosition = from.AnchoredPosition;
        }
        copy.Transform.LocalScale = template.Transform.LocalScale;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        var view = copy.AddComponent<WebViewComponent>();
        view.ShowSpinnerWhileLoading = webViewTemp.ShowSpinnerWhileLoading;
        view.BackgroundColor = webViewTemp.BackgroundColor;
        copy.SetActive(true);
        return view;
    }
}
