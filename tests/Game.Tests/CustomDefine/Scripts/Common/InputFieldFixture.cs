using System.Numerics;
using Engine;

namespace Game.Tests.Common;

/// <summary>A form canvas on the headless host with rows built as the game's screens build them.</summary>
sealed class InputFieldFixture
{
    readonly GameRun run = GameRun.Start(new GameRunOptions
    {
        Prepare = host => host.UseWallClock(new DateTime(2030, 6, 15, 12, 0, 0, DateTimeKind.Utc)),
    });
    public HeadlessHost Host => run.Host;
    public readonly Transform Canvas;
    int rows;

    /// <summary>The wall clock stands in mid-2030 so that the expiry year checks have a fixed "this year".</summary>
    public InputFieldFixture()
    {
        Canvas = UiKit.Canvas("Form").Transform;
    }

    public SceneObject RowObject(string name, bool withNotice = true)
    {
        // Rows top to bottom, far enough apart that the notice areas never cover the next row.
        var y = 800 - 260 * rows++;
        return FormRow.Build(name, Canvas, new(0.5f), new(900, 110), new(0, y), withNotice);
    }

    public NoticeInputField Field(NIFType mode, string title = "Title", bool withNotice = true) =>
        new(RowObject(mode.ToString(), withNotice).Transform, title, mode);

    /// <summary>
    /// Runs '|'-separated steps on a focused field: "type:abc" (one frame of typing), "paste:abc" (Ctrl+V),
    /// "set:abc" (Value =), "quiet:abc" (ValueNoNotify =), "key:Name", "caret:n".
    /// </summary>
    public void Run(NoticeInputField field, string script)
    {
        field.inputField.Focus();
        foreach (var step in script.Split('|'))
        {
            var colon = step.IndexOf(':');
            var (op, arg) = colon < 0 ? (step, "") : (step[..colon], step[(colon + 1)..]);
            switch (op)
            {
                case "type": Host.Type(field.inputField, arg); break;
                case "paste": Host.Paste(field.inputField, arg); break;
                case "set": field.Value = arg; break;
                case "quiet": field.ValueNoNotify = arg; break;
                case "key": Host.PressKey(Enum.Parse<Key>(arg)); break;
                case "caret": field.inputField.CaretPosition = int.Parse(arg); break;
                default: throw new ArgumentException("unknown step " + step);
            }
        }
    }

    public static string NoticeState(NoticeInputField field) => NoticeStates.Of(field);
}
