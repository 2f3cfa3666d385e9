using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>A headless host with one screen-space canvas at the reference resolution (scale 1).</summary>
internal sealed class UIScene
{
    public UIScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        Host.LoadScene(_ =>
        {
            Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        });
        Input.InjectScreenSize(width, height);
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; private set; } = null!;

    public Runtime Runtime => Host.Runtime;

    public UISystem UI => Runtime.GetSystem<UISystem>();

    public InputSystem Input => Runtime.GetSystem<InputSystem>();

    public Joystick Joystick => Runtime.GetSystem<Joystick>();

    /// <summary>An element under <paramref name="parent"/> (the canvas when null), pinned by anchor and pivot.</summary>
    public RectTransform Element(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null, Vector2? pivot = null)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent ?? Canvas.Transform, keepWorldPose: false);
        var rt = so.AddComponent<RectTransform>();
        rt.SetAnchored(anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    public Button ButtonAt(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var rt = Element(name, Vector2.Zero, centre, size, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>Presses and releases pointer 0, one frame each, at screen points.</summary>
    public void Tap(Vector2 down, Vector2? up = null)
    {
        Input.InjectPointerDown(down);
        Host.Step();
        if (up is { } to && to != down)
        {
            Input.InjectPointerMove(to);
            Host.Step();
        }

        Input.InjectPointerUp(up ?? down);
        Host.Step();
    }

    /// <summary>Canvas-space point (y up) of a 1080 x 1920 screen at scale 1 as a screen point.</summary>
    public static Vector2 Screen(float x, float yUp) => new(x, 1920f - yUp);
}
