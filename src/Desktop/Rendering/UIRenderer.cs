using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Draws the UI system's draw list over the 3D pass, in list order, in screen pixels. Clips become
/// raylib scissors (a linear fill is a scissor too); radial fills are triangle fans cut to the
/// sector; texts use <see cref="UIFonts"/>. Window thread, inside BeginDrawing/EndDrawing.
/// </summary>
internal sealed class UIRenderer(UIFonts fonts) : IDisposable
{
    /// <summary>Segments of a full circle; arcs use their share of it (at least 4).</summary>
    private const int CircleSegments = 48;

    private readonly Dictionary<string, Texture2D?> _textures = [];
    private UIRect? _scissor;
    private bool _scissorOn;

    public void Draw(ReadOnlySpan<UIDrawItem> items)
    {
        try
        {
            DrawAll(items);
        }
        finally
        {
            SetScissor(null);
        }
    }

    private void DrawAll(ReadOnlySpan<UIDrawItem> items)
    {
        foreach (ref readonly var item in items)
        {
            var clip = item.Clip;
            if (item.Fill is FillMethod.Horizontal or FillMethod.Vertical)
            {
                clip = clip is { } c ? c.Intersect(item.FilledRect) : item.FilledRect;
            }

            if (clip is { } cut && item.Kind == UIDrawKind.Rectangle && item.Fill != FillMethod.Radial360)
            {
                // A plain rectangle cut by a clip is a smaller rectangle: drawn so, without a
                // scissor (each scissor change ends a batch, a draw call apiece for a crowd's health
                // bars), cut at the whole pixels the scissor would keep.
                SetScissor(null);
                var kept = item.Rect.Intersect(Pixels(cut));
                if (kept.Width > 0f && kept.Height > 0f && item.Color.ToRaylib() is { A: > 0 } color)
                {
                    Raylib.DrawRectangleRec(ToRaylib(kept), color);
                }

                continue;
            }

            SetScissor(clip);
            if (clip is { Width: <= 0f } or { Height: <= 0f })
            {
                continue;
            }

            DrawItem(item);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }

    private void DrawItem(in UIDrawItem item)
    {
        var color = item.Color.ToRaylib();
        if (color.A == 0 && item.Kind != UIDrawKind.Text)
        {
            return;
        }

        var r = item.Rect;
        var radial = item.Fill == FillMethod.Radial360;
        switch (item.Kind)
        {
            case UIDrawKind.Rectangle when radial:
            case UIDrawKind.RoundedRectangle when radial:
                FillRectSector(r, item.SectorStart, item.SectorEnd, color);
                break;
            case UIDrawKind.Rectangle:
                Raylib.DrawRectangleRec(ToRaylib(r), color);
                break;
            case UIDrawKind.RoundedRectangle:
                DrawRounded(r, item.CornerRadius, color);
                break;
            case UIDrawKind.Circle:
                FillEllipse(r, radial ? item.SectorStart : 0f, radial ? item.SectorEnd : 360f, color);
                break;
            case UIDrawKind.Ring:
                FillRing(r, item.Thickness, radial ? item.SectorStart : 0f, radial ? item.SectorEnd : 360f, color);
                break;
            case UIDrawKind.Triangle:
                Raylib.DrawTriangle(item.A, item.B, item.C, color);
                break;
            case UIDrawKind.Sprite:
                DrawSprite(item, color, radial);
                break;
            case UIDrawKind.Text:
                DrawText(item);
                break;
        }
    }

    private static void DrawRounded(UIRect r, float radius, RlColor color)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0f)
        {
            return;
        }

        // raylib's roundness is the corner radius as a share of half the shorter side.
        var roundness = Math.Clamp(radius * 2f / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(ToRaylib(r), roundness, 8, color);
    }

    /// <summary>The ellipse inscribed in <paramref name="r"/>, from <paramref name="start"/> to <paramref name="end"/> screen degrees (clockwise on screen).</summary>
    private static void FillEllipse(UIRect r, float start, float end, RlColor color)
    {
        var centre = r.Center;
        var radii = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var segments = Segments(start, end);
        var step = (end - start) / segments;
        var previous = OnEllipse(centre, radii, start);
        for (var i = 1; i <= segments; i++)
        {
            var next = OnEllipse(centre, radii, start + (step * i));

            // Screen y grows downwards, so a clockwise sweep is counter-clockwise for raylib's winding.
            Raylib.DrawTriangle(centre, next, previous, color);
            previous = next;
        }
    }

    private static void FillRing(UIRect r, float thickness, float start, float end, RlColor color)
    {
        var centre = r.Center;
        var outer = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var inner = Vector2.Max(outer - new Vector2(thickness), Vector2.Zero);
        var segments = Segments(start, end);
        var step = (end - start) / segments;
        for (var i = 0; i < segments; i++)
        {
            var a0 = start + (step * i);
            var a1 = a0 + step;
            var o0 = OnEllipse(centre, outer, a0);
            var o1 = OnEllipse(centre, outer, a1);
            var i0 = OnEllipse(centre, inner, a0);
            var i1 = OnEllipse(centre, inner, a1);
            Raylib.DrawTriangle(i0, o1, o0, color);
            Raylib.DrawTriangle(i0, i1, o1, color);
        }
    }

    /// <summary>The part of the rectangle swept from its centre between two screen angles.</summary>
    private static void FillRectSector(UIRect r, float start, float end, RlColor color)
    {
        var centre = r.Center;
        var segments = Segments(start, end);
        var step = (end - start) / segments;
        var previous = OnRectangle(r, start);
        for (var i = 1; i <= segments; i++)
        {
            var next = OnRectangle(r, start + (step * i));
            Raylib.DrawTriangle(centre, next, previous, color);
            previous = next;
        }
    }

    private void DrawSprite(in UIDrawItem item, RlColor color, bool radial)
    {
        if (item.Sprite is not { } sprite || Texture(sprite.Path) is not { } texture)
        {
            // A missing picture shows as its tinted rectangle rather than nothing.
            Raylib.DrawRectangleRec(ToRaylib(item.Rect), color);
            return;
        }

        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        if (!radial)
        {
            Raylib.DrawTexturePro(texture, source, ToRaylib(item.Rect), Vector2.Zero, 0f, color);
            return;
        }

        // A radial fill of a picture: a textured fan, each vertex sampling where it lies.
        var r = item.Rect;
        var segments = Segments(item.SectorStart, item.SectorEnd);
        var step = (item.SectorEnd - item.SectorStart) / segments;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var centre = r.Center;
        var previous = OnRectangle(r, item.SectorStart);
        for (var i = 1; i <= segments; i++)
        {
            var next = OnRectangle(r, item.SectorStart + (step * i));
            Vertex(r, centre);
            Vertex(r, next);
            Vertex(r, previous);
            previous = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(UIRect r, Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawText(in UIDrawItem item)
    {
        if (item.FontSize <= 0f)
        {
            return;
        }

        var font = fonts.For(item.FontSize);
        var color = item.Color.ToRaylib();
        var outline = item.OutlineThickness > 0f && item.OutlineColor.A > 0f ? item.OutlineColor.ToRaylib() : default;
        foreach (var line in item.Lines)
        {
            if (line.Text.Length == 0)
            {
                continue;
            }

            if (outline.A > 0)
            {
                // Eight offset copies underneath make the outline; cheap at HUD sizes.
                var t = item.OutlineThickness;
                for (var k = 0; k < 8; k++)
                {
                    var angle = k * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(angle) * t, MathF.Sin(angle) * t);
                    Raylib.DrawTextEx(font, line.Text, line.Position + offset, item.FontSize, 0f, outline);
                }
            }

            Raylib.DrawTextEx(font, line.Text, line.Position, item.FontSize, 0f, color);
        }
    }

    private Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        Texture2D? texture = null;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(full))
        {
            var loaded = Raylib.LoadTexture(full);
            if (loaded.Id != 0)
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
        }

        _textures[path] = texture;
        return texture;
    }

    /// <summary>The whole pixels a scissor over <paramref name="clip"/> keeps.</summary>
    private static UIRect Pixels(UIRect clip)
    {
        var x = MathF.Floor(clip.X);
        var y = MathF.Floor(clip.Y);
        return new UIRect(x, y, MathF.Ceiling(clip.XMax) - x, MathF.Ceiling(clip.YMax) - y);
    }

    private void SetScissor(UIRect? clip)
    {
        if (clip == _scissor && _scissorOn == clip.HasValue)
        {
            return;
        }

        if (_scissorOn)
        {
            Raylib.EndScissorMode();
            _scissorOn = false;
        }

        _scissor = clip;
        if (clip is { } c && c.Width > 0f && c.Height > 0f)
        {
            var x = (int)MathF.Floor(c.X);
            var y = (int)MathF.Floor(c.Y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(c.XMax) - x, (int)MathF.Ceiling(c.YMax) - y);
            _scissorOn = true;
        }
    }

    private static int Segments(float start, float end) => Math.Max(4, (int)MathF.Ceiling(CircleSegments * MathF.Abs(end - start) / 360f));

    private static Vector2 OnEllipse(Vector2 centre, Vector2 radii, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return centre + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
    }

    /// <summary>Where the ray from the rectangle's centre at <paramref name="degrees"/> leaves it.</summary>
    private static Vector2 OnRectangle(UIRect r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : half.X / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : half.Y / MathF.Abs(d.Y);
        return r.Center + (d * MathF.Min(tx, ty));
    }

    private static Rectangle ToRaylib(UIRect r) => new(r.X, r.Y, r.Width, r.Height);
}
