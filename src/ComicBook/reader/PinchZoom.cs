using System.Numerics;
using Engine;

/// <summary>
/// Two-finger pinch on the camera of its own object: fingers moving apart zoom in, and the camera follows the
/// fingers' midpoint so the world point that lay under it when the pinch began stays under it. Any other number
/// of touches does nothing. On the desktop, Ctrl+wheel arrives as such a pinch.
/// </summary>
public class PinchZoom : Component
{
    public const float MIN_ORTHOGRAPHIC_SIZE = 0.1f;
    public const float MIN_FIELD_OF_VIEW = 0.1f;
    public const float MAX_FIELD_OF_VIEW = 179.9f;

    /// <summary>Field-of-view degrees per pixel of change in the fingers' distance.</summary>
    public float perspectiveZoomSpeed = 0.25f;
    /// <summary>Orthographic size units per pixel of change in the fingers' distance.</summary>
    public float orthoZoomSpeed = 0.25f;

    /// <summary>The fingers' midpoint when the pinch began, in pixels from the screen's centre.</summary>
    public Vector2 initialMidpoint;
    /// <summary>The world point (camera plane) that lay under <see cref="initialMidpoint"/> when the pinch began.</summary>
    public Vector2 initialSceenMidPoint;

    Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (Input.touchCount != 2) return;
        var cam = _camera ??= GetComponent<Camera>();
        if (cam is null) return;
        PinchStep(cam, Input.GetTouch(0), Input.GetTouch(1), Screen.width, Screen.height);
    }

    /// <summary>One frame of a two-finger pinch (positions in screen pixels).</summary>
    public void PinchStep(Camera cam, Touch a, Touch b, int screenWidth, int screenHeight)
    {
        var prevA = a.position - a.deltaPosition;
        var prevB = b.position - b.deltaPosition;
        float prevDistance = (prevA - prevB).Length();
        float currDistance = (a.position - b.position).Length();

        // World units per pixel at the size from before this frame's zoom change.
        float unitsPerPixel = cam.orthographicSize / (screenHeight * 0.5f);
        var camPos = cam.transform.position;
        // Integer halves, as the screen's centre pixel is counted.
        var centre = new Vector2(screenWidth / 2, screenHeight / 2);

        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began)
        {
            initialMidpoint = (a.position + b.position) * 0.5f - centre;
            initialSceenMidPoint = new Vector2(camPos.X, camPos.Y) + unitsPerPixel * initialMidpoint;
        }

        var m = (a.position + b.position) * 0.5f - centre;
        cam.transform.position = new Vector3(initialSceenMidPoint.X - unitsPerPixel * m.X, initialSceenMidPoint.Y - unitsPerPixel * m.Y, 0);

        float diff = prevDistance - currDistance;
        if (cam.orthographic)
            cam.orthographicSize = MathF.Max(cam.orthographicSize + diff * orthoZoomSpeed, MIN_ORTHOGRAPHIC_SIZE);
        else
            cam.fieldOfView = Math.Clamp(cam.fieldOfView + diff * perspectiveZoomSpeed, MIN_FIELD_OF_VIEW, MAX_FIELD_OF_VIEW);
    }
}
