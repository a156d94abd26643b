using System.Numerics;
using Engine;

namespace Game.Scenes.CoinStore;

/// <summary>
/// One form row as <see cref="NoticeInputField"/> reads it: the text field on the row's own object, its "Title"
/// label above it and the "Notice" area below it (wrong marker "W", right marker "R", message "Text").
/// </summary>
public static class FormRow
{
    public static SceneObject Build(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, bool withNotice = true)
    {
        var row = UiKit.Rect(name, parent, anchor, size, pos);
        row.AddComponent<FieldFace>().CornerRadius = MathF.Min(size.Y * 0.3f, 30);
        var input = row.AddComponent<TextInput>();
        input.FontSize = MathF.Min(44, size.Y * 0.45f);
        input.TextColor = UiKit.Ink;

        UiKit.Text("Title", row.Transform, "", 36, new(0, 1), new(size.X, 50), new(0, 50), UiKit.Ink, TextAnchor.MiddleLeft);

        if (withNotice)
        {
            var notice = UiKit.Rect("Notice", row.Transform, new(0, 0), new(size.X, 44), new(0, -48));
            Marker("W", notice.Transform, UiKit.Red);
            Marker("R", notice.Transform, UiKit.Green);
            UiKit.Text("Text", notice.Transform, "", 30, new(0, 0.5f), new(size.X - 56, 44), new(56, 0), UiKit.Red, TextAnchor.MiddleLeft);
        }
        return row;
    }

    static void Marker(string name, Transform parent, Color color)
    {
        var o = UiKit.Rect(name, parent, new(0, 0.5f), new(36, 36), new(6, 0));
        UiKit.Fill(o, color, 18).RaycastTarget = false;
    }
}
