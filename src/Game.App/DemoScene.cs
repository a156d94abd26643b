using System.Collections;
using System.Numerics;
using Engine;

namespace Game.App;

/// <summary>
/// A check of the window host: it draws sprites, shapes, text and a pixel picture, reacts to clicks and typing,
/// and animates through a routine and a timer. The window tests open it at <see cref="BuildIndex"/> (<c>--scene 99</c>).
/// Laid out on a 540 x 960 reference and scaled to the view.
/// </summary>
sealed class DemoScene : Component
{
    public const int BuildIndex = 99;
    const float ReferenceWidth = 540;
    const int PictureSize = 32;
    /// <summary>The pixel picture's left half; its right half changes with the blink.</summary>
    public static readonly Color PictureColor = new(90, 40, 160);
    static readonly Color[] ButtonColors = [new(236, 112, 99), new(88, 214, 141), new(93, 173, 226), new(245, 176, 65)];

    int? level;
    string[] spriteNames = [];
    int taps;
    bool pressing;
    TextInput field = null!;
    float squareX = 0.5f;
    bool blink;
    /// <summary>
    /// Both pictures are built once, dim at index 0 and lit at index 1, so blinking only switches
    /// arrays.
    /// </summary>
    readonly byte[][] pictures = [Picture(false), Picture(true)];

    /// <summary>Registers the scene at <see cref="BuildIndex"/> and at each of <paramref name="alsoAt"/>.</summary>
    public static void Install(EngineRuntime runtime, int? level, params int[] alsoAt)
    {
        // The level is assigned after AddComponent returns, so code that runs inside that call
        // still sees null; Draw reads it later.
        void Build() => new SceneObject("Demo").AddComponent<DemoScene>().level = level;
        foreach (var index in alsoAt.Append(BuildIndex)) runtime.SceneLoader.Register(index, Build);
        runtime.Renderer.AddProducer(100, list => Scene.FindFirstObjectOfType<DemoScene>()?.Draw(list));
    }

    static byte[] Picture(bool lit)
    {
        var rgba = new byte[PictureSize * PictureSize * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Four bytes make a pixel, so i / 4 is the pixel and the remainder its column: i = 60
            // is column 15 (left), i = 64 is column 16 (right), and i = 128 starts the next row at
            // column 0.
            var left = i / 4 % PictureSize < PictureSize / 2;
            var c = left ? PictureColor : lit ? new Color(255, 255, 255) : new Color(60, 60, 60);
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
        }
        return rgba;
    }

    protected override void Awake()
    {
        var folder = Path.Combine(EngineRuntime.Current.ContentRoot, "sprites");
        var found = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.png").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).Take(3).ToArray()
            : [];
        // With no sprites yet, these names draw as placeholders, which is a fine test of that path too.
        spriteNames = found.Length > 0 ? found : ["Food01", "Food02", "Food03"];

        // The typing goes into the engine's own text field, so that what is checked here is what every form does:
        // whole characters edited, a held key repeating, a limit that never splits a character.
        var canvasObject = SceneObject.CreateUI("Check canvas");
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(ReferenceWidth, ReferenceWidth * 16 / 9);
        canvasObject.RectTransform!.Stretch();
        var fieldObject = SceneObject.CreateUI("Typing", canvasObject.Transform);
        fieldObject.RectTransform!.Place(new Vector2(0, 1), new Vector2(420, 64), new Vector2(60, -700));
        var background = fieldObject.AddComponent<Image>();
        background.Color = Color.White;
        background.CornerRadius = 12;
        field = fieldObject.AddComponent<TextInput>();
        field.FontSize = 30;
        field.TextColor = Color.Black;
        field.PlaceholderColor = new Color(150, 150, 150);
        field.Placeholder = "Type something...";
        field.CharacterLimit = MaxTyped;
    }

    const int MaxTyped = 24;

    protected override void Start()
    {
        StartCoroutine(SlideSquare());
        InvokeRepeating(nameof(Blink), 0.5f, 0.5f);
    }

    void Blink() => blink = !blink;

    IEnumerator SlideSquare()
    {
        for (var t = 0f; ; t += Time.DeltaTime)
        {
            // Swings between 0.15 and 0.85 of the reference width, one full cycle in about 3.14
            // seconds.
            squareX = 0.5f + 0.35f * MathF.Sin(t * 2);
            yield return null;
        }
    }

    /// <summary>
    /// Scale comes from the width alone and serves both axes: a 1080-pixel-wide screen gives 2, so
    /// y = 560 lands at pixel 1120.
    /// </summary>
    float S => Screen.Width / ReferenceWidth;
    Vector2 ButtonTopLeft => new Vector2(120, 560) * S;
    Vector2 ButtonSize => new Vector2(300, 90) * S;

    protected override void Update()
    {
        var p = Input.MousePosition;
        var over = p.X >= ButtonTopLeft.X && p.Y >= ButtonTopLeft.Y && p.X <= ButtonTopLeft.X + ButtonSize.X && p.Y <= ButtonTopLeft.Y + ButtonSize.Y;
        // Each press and tap of the button is logged, so that a test driving the window knows when each arrived.
        if (Input.GetMouseButtonDown(0))
        {
            pressing = over;
            if (over) Log.Info($"Press {taps + 1} on the button");
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (pressing && over)
            {
                taps++;
                Log.Info($"Tapped {taps}x");
            }
            pressing = false;
        }

        // The field has taken this frame's keys in the order they happened (Enter ends its edit), so its text is
        // what was typed up to the Enter. It keeps the keyboard: a click on the button or an Enter gives it back.
        foreach (var e in EngineRuntime.Current.Input.Events)
            if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Enter) Log.Info($"Typed: {field.Text}");
        if (!field.IsFocused) field.Focus();
    }

    void Draw(DrawList list)
    {
        var s = S;
        var w = Screen.Width;
        var h = Screen.Height;
        var measure = EngineRuntime.Current.TextMeasurer;

        void Centered(string text, float y, float size, Color color)
        {
            var m = measure.Measure(text, size * s);
            list.Add(new DrawText(text, new Vector2((w - m.X) / 2, y * s), size * s, color) { Layer = DrawLayer.Ui });
        }

        list.Add(new DrawRect(Vector2.Zero, new Vector2(w, h), new Color(38, 84, 96)) { Layer = DrawLayer.World });
        list.Add(new DrawRect(new Vector2(30, 220) * s, new Vector2(480, 300) * s, new Color(247, 236, 210)) { Layer = DrawLayer.World });
        list.Add(new DrawRectOutline(new Vector2(30, 220) * s, new Vector2(480, 300) * s, new Color(181, 140, 90), 4 * s) { Layer = DrawLayer.World });

        for (var i = 0; i < spriteNames.Length; i++)
        {
            var rotation = i == 1 ? Time.RealTime * 45 : 0;
            list.Add(new DrawSprite(spriteNames[i], new Vector2(135 + 135 * i, 320) * s, new Vector2(110, 110) * s, rotation, Color.White, FlipX: i == 2)
                { Layer = DrawLayer.World });
        }

        var square = new Vector2(squareX * ReferenceWidth - 25, 420) * s;
        list.Add(new DrawRect(square, new Vector2(50, 50) * s, new Color(230, 126, 34)) { Layer = DrawLayer.World });

        Centered("Vorandelquiste", 70, 52, Color.White);
        Centered(level is int n ? $"Level {n}" : "Food sorting puzzle", 140, 26, new Color(200, 230, 230));

        var buttonColor = ButtonColors[taps % ButtonColors.Length];
        if (pressing) buttonColor = new Color((byte)(buttonColor.R * 0.8f), (byte)(buttonColor.G * 0.8f), (byte)(buttonColor.B * 0.8f));
        list.Add(new DrawRect(ButtonTopLeft, ButtonSize, buttonColor, 30 * s) { Layer = DrawLayer.Ui });
        Centered(taps == 0 ? "Tap me" : $"Tapped {taps}x", 585, 36, Color.White);

        list.Add(new DrawCircle(new Vector2(270, 860) * s, 14 * s, blink ? Color.Yellow : new Color(120, 120, 60)) { Layer = DrawLayer.Overlay });
        var picture = blink ? 1 : 0;
        list.Add(new DrawPixels(PictureSize, PictureSize, pictures[picture], new Vector2(60, 820) * s, new Vector2(80, 80) * s, picture) { Layer = DrawLayer.Overlay });
    }
}
