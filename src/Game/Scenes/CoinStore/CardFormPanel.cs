using System.Collections.Immutable;
using System.Numerics;
using Engine;

namespace Game.Scenes.CoinStore;

/// <summary>
/// The card form's scene object: its own canvas over the game, a dimmed input-blocking screen, the panel
/// "No_Main" with the six rows in a scroll view, the confirm and close buttons, and the CVC help bubble with
/// its click catcher. Built once for the run; the form hides itself as soon as it has set itself up.
/// </summary>
public static class CardFormPanel
{
    /// <summary>Above the deposit panel and the store, below the web checkout and the overlays.</summary>
    public const int SortOrder = 30;

    static readonly Vector2 PanelSize = new(1000, 1700);
    /// <summary>Lifts the panel clear of the ad banner along the bottom edge.</summary>
    static readonly Vector2 PanelOffset = new(0, 60);
    /// <summary>The CVC field is short, which leaves room for its help button beside it.</summary>
    static readonly Vector2 CvcRowSize = new(770, 100);
    static readonly Vector2 RowSize = new(880, 100);
    /// <summary>The first field starts under the toast's band, so a toast never lies over a field.</summary>
    const float FirstRowTop = -186;
    const float RowPitch = 204;

    static readonly ImmutableArray<(string Name, string Hint)> Rows =
    [
        ("InputField_Number", "1234 5678 9012 3456"),
        ("InputField_Date", "MM/YY"),
        ("InputField_CVC", "123"),
        ("InputField_First", "First name"),
        ("InputField_Last", "Last name"),
        ("InputField_Email", "name@example.com"),
    ];

    public static CreditCardUI Build()
    {
        // The form reads its children when it wakes, so it wakes once the whole tree stands.
        using var batch = EngineRuntime.Current.SceneGraph.Batch();
        var root = UiKit.Canvas("CreditCardUI", DrawLayer.Ui, SortOrder);
        UiKit.Fill(root, UiKit.Dim);
        root.AddComponent<InputBlocker>();
        var form = root.AddComponent<CreditCardUI>();

        // Under the panel: a tap beside the panel hides the CVC bubble, while the panel's own widgets (the
        // help button included) keep working with the bubble up.
        var catcher = UiKit.FullScreen("ClickCVC", root.Transform);
        catcher.AddComponent<Button>();

        var main = UiKit.Rect("No_Main", root.Transform, new(0.5f), PanelSize, PanelOffset);
        UiKit.Fill(main, UiKit.Cream, 48);
        UiKit.Text("Title", main.Transform, "Credit Card", 64, new(0.5f, 1), new(700, 100), new(0, -30));
        UiKit.Button("_OnClose_", main.Transform, "X", new(1, 1), new(100, 100), new(-24, -24), UiKit.Red, 52);

        var view = UiKit.Rect("ScrollView", main.Transform, new(0.5f, 1), new(940, 1360), new(0, -150));
        var scroll = view.AddComponent<ScrollView>();
        var contentHeight = -FirstRowTop + RowPitch * (Rows.Length - 1) + RowSize.Y + 54;
        var content = UiKit.Rect("Content", view.Transform, new(0.5f, 1), new(940, contentHeight));
        scroll.Content = content.RectTransform;

        for (var i = 0; i < Rows.Length; i++)
        {
            var cvc = Rows[i].Name == "InputField_CVC";
            var size = cvc ? CvcRowSize : RowSize;
            var row = FormRow.Build(Rows[i].Name, content.Transform, new(0.5f, 1), size, new((size.X - RowSize.X) / 2, FirstRowTop - RowPitch * i));
            row.GetComponent<TextInput>()!.Placeholder = Rows[i].Hint;
        }
        CvcHelp(content.Transform.Find("InputField_CVC")!);

        UiKit.Button("OnConfirm", main.Transform, "Confirm", new(0.5f, 0), new(600, 120), new(0, 60), UiKit.Green, 52);
        return form;
    }

    static void CvcHelp(Transform row)
    {
        var title = row.Find("Title")!;
        // Right of the field, level with it: a full-size target that touches neither the field nor the rows around.
        UiKit.Button("HelpBtn", title, "?", new(1, 0), new(88, 88), new(24 + 88, -6 - 88), UiKit.Blue, 44);

        var bubble = UiKit.Rect("FloatCVC", row, new(1, 0.5f), new(460, 150), new(-8, 0));
        UiKit.Fill(bubble, UiKit.Ink, 24).RaycastTarget = false;
        UiKit.Text("Text", bubble.Transform, "The 3 or 4 digits printed on the back of your card", 32, new(0.5f), new(420, 130), default, Color.White);
    }
}
