using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Demo;

/// <summary>
/// The demonstration's HUD on a 1080 × 1920 reference canvas: a row of resource counters with
/// icons, a task panel with the text "自动砍树           " and a "{0}/{1}" counter, a radial fill
/// ring, a button that shows and hides the back row of primitives, and a world-space label over the
/// first walker. The floating joystick (drawn by the UI system) steers the player capsule.
/// </summary>
public static class DemoHud
{
    /// <summary>The task panel's text, trailing spaces included as the game has it.</summary>
    public const string TaskText = "自动砍树           ";

    public const string CounterFormat = "{0}/{1}";

    public const string ToggleText = "显示/隐藏";

    public const string LabelText = "伐木工";

    private static readonly Color s_panel = new(0.08f, 0.10f, 0.14f, 0.72f);

    public static void Build(SceneObject? backRow, Transform? labelled)
    {
        var canvasObject = new SceneObject("HUD");
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        // Resource counters across the top.
        var row = Element("Resources", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(1032f, 110f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18f;
        layout.ChildAlignment = TextAlignment.MiddleLeft;
        var counters = row.SceneObject.AddComponent<ResourceTicker>();
        foreach (var (icon, start) in new[] { (GameIcons.Logs, 128), (GameIcons.Timber, 46), (GameIcons.Scrap, 9), (GameIcons.Iron, 3) })
        {
            var cell = Element($"{icon} counter", row.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(240f, 100f));
            var back = cell.SceneObject.AddComponent<Image>();
            back.Shape = ImageShape.RoundedRectangle;
            back.CornerRadius = 30f;
            back.Color = s_panel;
            var picture = Element("Icon", cell.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(84f, 84f));
            var image = picture.SceneObject.AddComponent<Image>();
            image.Shape = ImageShape.Icon;
            image.Icon = icon;
            image.PreserveAspect = true;
            var amount = Element("Amount", cell.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(104f, 0f), new Vector2(126f, 90f));
            var text = Label(amount, start.ToString(CultureInfo.InvariantCulture), 54f, TextAlignment.MiddleLeft);
            counters.Add(text, start);
        }

        // The task panel: text, a counter and a progress bar.
        var panel = Element("Task Panel", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(760f, 150f));
        var panelBack = panel.SceneObject.AddComponent<Image>();
        panelBack.Shape = ImageShape.RoundedRectangle;
        panelBack.CornerRadius = 36f;
        panelBack.Color = new Color(0.98f, 0.96f, 0.88f, 0.95f);
        var task = Element("Task", panel.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36f, 16f), new Vector2(520f, 80f));
        var taskText = Label(task, TaskText, 60f, TextAlignment.MiddleLeft);
        taskText.Color = new Color(0.20f, 0.16f, 0.12f);
        taskText.OutlineWidth = 0f;
        var count = Element("Count", panel.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-36f, 16f), new Vector2(200f, 80f));
        var countText = Label(count, string.Format(CultureInfo.InvariantCulture, CounterFormat, 0, 10), 60f, TextAlignment.MiddleRight);
        countText.Color = new Color(0.85f, 0.35f, 0.10f);
        countText.OutlineWidth = 0f;
        var barBack = Element("Bar", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(688f, 22f));
        var barBackImage = barBack.SceneObject.AddComponent<Image>();
        barBackImage.Shape = ImageShape.RoundedRectangle;
        barBackImage.CornerRadius = 11f;
        barBackImage.Color = new Color(0.80f, 0.76f, 0.66f);
        var bar = Element("Fill", barBack.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bar.Stretch();
        var barImage = bar.SceneObject.AddComponent<Image>();
        barImage.Shape = ImageShape.RoundedRectangle;
        barImage.CornerRadius = 11f;
        barImage.Color = new Color(0.30f, 0.72f, 0.28f);
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0f;
        var taskCounter = panel.SceneObject.AddComponent<TaskCounter>();
        taskCounter.Text = countText;
        taskCounter.Bar = barImage;

        // A radial ring that fills and empties, with a lightning badge in it.
        var ring = Element("Boost Ring", root, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 300f), new Vector2(200f, 200f));
        var ringBack = ring.SceneObject.AddComponent<Image>();
        ringBack.Shape = ImageShape.Circle;
        ringBack.Color = s_panel;
        var ringFill = Element("Ring Fill", ring.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ringFill.Stretch(8f, 8f, 8f, 8f);
        var fill = ringFill.SceneObject.AddComponent<Image>();
        fill.Shape = ImageShape.Ring;
        fill.RingThickness = 26f;
        fill.Color = new Color(1f, 0.80f, 0.15f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0.65f;
        ringFill.SceneObject.AddComponent<FillCycler>().Image = fill;
        var bolt = Element("Bolt", ring.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var boltImage = bolt.SceneObject.AddComponent<Image>();
        boltImage.Shape = ImageShape.Icon;
        boltImage.Icon = GameIcons.Lightning;

        // A button that shows and hides the back row.
        var toggle = Element("Toggle", root, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 330f), new Vector2(330f, 130f));
        var toggleImage = toggle.SceneObject.AddComponent<Image>();
        toggleImage.Shape = ImageShape.RoundedRectangle;
        toggleImage.CornerRadius = 40f;
        toggleImage.Color = new Color(0.20f, 0.55f, 0.95f);
        var button = toggle.SceneObject.AddComponent<Button>();
        button.TargetGraphic = toggleImage;
        // A glow sweeping across the button, clipped to it by a mask.
        toggle.SceneObject.AddComponent<RectMask>();
        var glow = Element("Glow", toggle.Transform, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 200f));
        var glowImage = glow.SceneObject.AddComponent<Image>();
        glowImage.Color = new Color(1f, 1f, 1f, 0.35f);
        glowImage.RaycastTarget = false;
        var sweep = glow.SceneObject.AddComponent<GlowSweep>();
        sweep.Width = 330f;
        var toggleLabel = Element("Label", toggle.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        toggleLabel.Stretch();
        Label(toggleLabel, ToggleText, 54f, TextAlignment.MiddleCenter);
        if (backRow is not null)
        {
            button.Clicked += () => backRow.SetActive(!backRow.ActiveSelf);
        }

        if (labelled is not null)
        {
            BuildWorldLabel(labelled);
        }
    }

    /// <summary>A name tag floating over <paramref name="target"/>, turned to face the camera.</summary>
    private static void BuildWorldLabel(Transform target)
    {
        var tag = new SceneObject("Walker Label");
        tag.Transform.SetParent(target, keepWorldPose: false);
        tag.Transform.LocalPosition = new Vector3(0f, 3.3f, 0f);
        tag.Transform.LocalScale = new Vector3(0.01f / MathF.Max(target.LossyScale.X, 1e-3f));
        var canvas = tag.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        canvas.RectTransform.SizeDelta = new Vector2(180f, 64f);
        var back = tag.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 32f;
        back.Color = s_panel;
        var text = Element("Name", tag.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        text.Stretch();
        Label(text, LabelText, 44f, TextAlignment.MiddleCenter);
    }

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, keepWorldPose: false);
        var rt = so.AddComponent<RectTransform>();
        rt.SetAnchored(anchor, pivot, position, size);
        return rt;
    }

    private static Text Label(RectTransform at, string content, float size, TextAlignment alignment)
    {
        var text = at.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.Color = Color.White;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        text.OutlineWidth = 0.6f;
        return text;
    }
}

/// <summary>Counts resources up now and then, as gathering would.</summary>
public sealed class ResourceTicker : Behaviour
{
    private readonly List<(Text Text, int Value)> _counters = [];
    private float _next = 0.6f;

    public void Add(Text text, int start) => _counters.Add((text, start));

    protected override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next > 0f || _counters.Count == 0)
        {
            return;
        }

        _next = 0.6f;
        var i = Time.FrameCount % _counters.Count;
        var (text, value) = _counters[i];
        value++;
        _counters[i] = (text, value);
        text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Counts the task from 0 to its goal, one step a second, then starts over.</summary>
public sealed class TaskCounter : Behaviour
{
    private float _elapsed;

    public Text? Text { get; set; }

    public Image? Bar { get; set; }

    public int Goal { get; set; } = 10;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        var done = (int)_elapsed % (Goal + 1);
        if (Text is not null)
        {
            Text.Content = string.Format(CultureInfo.InvariantCulture, DemoHud.CounterFormat, done, Goal);
        }

        if (Bar is not null)
        {
            Bar.FillAmount = (float)done / Goal;
        }
    }
}

/// <summary>Slides its element across its parent and starts over, a pause between passes.</summary>
public sealed class GlowSweep : Behaviour
{
    /// <summary>Width of the parent to cross, canvas units.</summary>
    public float Width { get; set; } = 300f;

    /// <summary>Seconds of game time for one pass and the pause after it.</summary>
    public float Period { get; set; } = 2f;

    protected override void Update()
    {
        if (SceneObject.GetComponent<RectTransform>() is { } rt)
        {
            var t = (Time.GameTime % Period) / Period * 2f;
            rt.AnchoredPosition = new Vector2((-80f) + (MathF.Min(t, 1f) * (Width + 160f)), 0f);
        }
    }
}

/// <summary>Sweeps an image's fill from empty to full and back.</summary>
public sealed class FillCycler : Behaviour
{
    public Image? Image { get; set; }

    /// <summary>Seconds for one empty-to-full sweep, game time.</summary>
    public float Period { get; set; } = 3f;

    protected override void Update()
    {
        if (Image is not null)
        {
            var phase = (Time.GameTime / Period) % 2f;
            Image.FillAmount = phase < 1f ? phase : 2f - phase;
        }
    }
}

/// <summary>Steers its agent from the joystick (and W, A, S, D or the arrows): screen up walks +Z.</summary>
public sealed class JoystickWalker : Behaviour
{
    /// <summary>Walking speed in world units per second at full tilt.</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>Whether the joystick moved the walker this frame.</summary>
    public bool IsMoving { get; private set; }

    protected override void Update()
    {
        var direction = Runtime.Current.GetSystem<Joystick>().Direction;
        IsMoving = direction != Vector2.Zero;
        if (!IsMoving)
        {
            return;
        }

        var move = new Vector3(direction.X, 0f, direction.Y) * (Speed * Time.DeltaTime);
        if (SceneObject.GetComponent<NavAgent>() is { } agent)
        {
            agent.Move(move);
        }
        else
        {
            SceneObject.Transform.Position += move;
        }

        SceneObject.Transform.Rotation = Engine.Mathematics.Rotation.LookRotation(new Vector3(direction.X, 0f, direction.Y), Vector3.UnitY);
    }
}
