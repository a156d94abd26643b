using System.Numerics;
using Engine;

namespace Game.Scenes.CoinStore;

/// <summary>The busy overlay's scene object: an overlay canvas with the "CellTemp" template (dimmer, spinner, text).</summary>
public static class WaittingOverlay
{
    public static WaittingUI Build()
    {
        // Its set-up reads the template, so it wakes once the whole object is built.
        using var batch = EngineRuntime.Current.SceneGraph.Batch();
        var root = SceneObject.CreateUI("WaittingUI");
        var canvas = root.AddComponent<Canvas>();
        canvas.Layer = DrawLayer.Overlay;
        canvas.SortOrder = 10;
        root.RectTransform!.Stretch();
        var ui = root.AddComponent<WaittingUI>();
        ui.buildCell = BuildCell;
        var template = BuildCell();
        template.Name = "CellTemp";
        template.Transform.SetParent(root.Transform, false);
        return ui;
    }

    static SceneObject BuildCell()
    {
        var cell = SceneObject.CreateUI("Cell");
        cell.RectTransform!.Stretch();
        var dim = cell.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 140);
        cell.AddComponent<InputBlocker>();
        var content = SceneObject.CreateUI("Content", cell.Transform);
        content.RectTransform!.Place(new(0.5f), new(420, 320), Vector2.Zero);
        var card = content.AddComponent<Image>();
        card.Color = new Color(255, 248, 235, 235);
        card.CornerRadius = 40;
        var spinner = SceneObject.CreateUI("Spinner", content.Transform);
        spinner.RectTransform!.Place(new(0.5f), new(120, 120), new(0, 40));
        var dot = spinner.AddComponent<Image>();
        dot.Sprite = "Coin";
        dot.RaycastTarget = false;
        spinner.AddComponent<Spinner>();
        var text = SceneObject.CreateUI("Text", content.Transform);
        text.RectTransform!.Place(new(0.5f), new(380, 80), new(0, -90));
        var label = text.AddComponent<Label>();
        label.FontSize = 36;
        label.Color = new Color(70, 44, 30);
        return cell;
    }
}
