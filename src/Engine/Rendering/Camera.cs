using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// A view onto world space. A canvas whose <see cref="Canvas.worldCamera"/> is set is drawn (and hit-tested)
/// through it: the camera's x, y position is the world point shown at the screen's centre, and its size or field
/// of view sets the magnification. The defaults show the canvas exactly as without a camera: an orthographic
/// camera of size s shows 2s world units vertically, and the 800-unit canvas is 8 world units high, so the size
/// that shows it 1:1 is 4 whatever the screen's pixel size.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the default canvas's height in world units: the 1:1 orthographic size.</summary>
    public const float DefaultOrthographicSize = Canvas.DefaultReferenceHeight / Canvas.UnitsPerWorldUnit * 0.5f;

    /// <summary>The field of view that shows the canvas plane 1:1 (the plane is taken to sit where this holds).</summary>
    public const float DefaultFieldOfView = 60f;

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = DefaultOrthographicSize;
    /// <summary>Vertical field of view in degrees, used when not <see cref="orthographic"/>.</summary>
    public float fieldOfView { get; set; } = DefaultFieldOfView;

    /// <summary>The first enabled camera on an active object of the running frame loop, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in SceneManager.FindObjectsOfType<Camera>())
                if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>
    /// How many times larger than 1:1 the camera shows things. A size or field of view that cannot show anything
    /// (zero, negative, not finite, 180° or more) counts as 1:1 rather than collapsing the picture.
    /// </summary>
    public float magnification
    {
        get
        {
            float m;
            if (orthographic) m = DefaultOrthographicSize / orthographicSize;
            else
            {
                float half = fieldOfView * 0.5f * MathF.PI / 180f;
                m = MathF.Tan(DefaultFieldOfView * 0.5f * MathF.PI / 180f) / MathF.Tan(half);
                if (!(fieldOfView > 0 && fieldOfView < 180)) m = 1;
            }
            return float.IsFinite(m) && m > 0 ? m : 1;
        }
    }

    /// <summary>Where the camera's x, y lies in the 1:1 view, in pixels from the screen's centre.</summary>
    Vector2 OffsetPixels
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y) * Canvas.PixelsPerWorldUnit;
        }
    }

    static Vector2 ScreenCentre => new(Screen.width * 0.5f, Screen.height * 0.5f);

    /// <summary>A point of the 1:1 view (screen pixels, origin bottom-left) as seen through this camera.</summary>
    public Vector2 ViewToScreenPoint(Vector2 view) => ScreenCentre + (view - ScreenCentre - OffsetPixels) * magnification;

    /// <summary>The point of the 1:1 view that appears at <paramref name="screen"/> through this camera.</summary>
    public Vector2 ScreenToViewPoint(Vector2 screen) => (screen - ScreenCentre) / magnification + ScreenCentre + OffsetPixels;

    /// <summary>A rectangle of the 1:1 view (screen pixels, origin bottom-left) as seen through this camera.</summary>
    public Rect ViewToScreenRect(Rect view)
    {
        var min = ViewToScreenPoint(new Vector2(view.x, view.y));
        float m = magnification;
        return new Rect(min.X, min.Y, view.width * m, view.height * m);
    }

    /// <summary>Whether this camera leaves the picture exactly as it is (so drawing can skip the transform).</summary>
    public bool isIdentity
    {
        get
        {
            var p = transform.position;
            return magnification == 1 && p.X == 0 && p.Y == 0;
        }
    }
}
