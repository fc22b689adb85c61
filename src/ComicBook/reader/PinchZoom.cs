using System.Numerics;
using Engine;

/// <summary>
/// Two-finger pinch on the camera of its own object: fingers moving apart zoom in, and the camera follows the
/// fingers' midpoint so the world point that lay under it when the pinch began stays under it. Any other number
/// of touches does nothing. On the desktop, Ctrl+wheel arrives as such a pinch, and Ctrl+0 puts the camera back
/// where it started. An orthographic camera stays between <see cref="minOrthographicSize"/> and
/// <see cref="maxOrthographicSize"/>, and, when that is at most its starting size, looking at what it showed at the start.
/// </summary>
public class PinchZoom : Component
{
    public const float MIN_ORTHOGRAPHIC_SIZE = 0.1f;
    public const float MIN_FIELD_OF_VIEW = 0.1f;
    public const float MAX_FIELD_OF_VIEW = 179.9f;

    /// <summary>Narrowest view (most zoomed in) of an orthographic camera.</summary>
    public float minOrthographicSize = MIN_ORTHOGRAPHIC_SIZE;
    /// <summary>Widest view of an orthographic camera; at or below its starting size the view stays on what it started on.</summary>
    public float maxOrthographicSize = float.MaxValue;

    /// <summary>Field-of-view degrees per pixel of change in the fingers' distance.</summary>
    public float perspectiveZoomSpeed = 0.25f;
    /// <summary>Orthographic size units per pixel of change in the fingers' distance.</summary>
    public float orthoZoomSpeed = 0.25f;

    /// <summary>The fingers' midpoint when the pinch began, in pixels from the screen's centre.</summary>
    public Vector2 initialMidpoint;
    /// <summary>The world point (camera plane) that lay under <see cref="initialMidpoint"/> when the pinch began.</summary>
    public Vector2 initialSceenMidPoint;

    Camera? _camera;
    bool _started;
    float _startSize, _startFieldOfView;
    Vector3 _startPosition;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        var cam = _camera ??= GetComponent<Camera>();
        if (cam is null) return;
        if (!_started)
        {
            _started = true;
            _startSize = cam.orthographicSize;
            _startFieldOfView = cam.fieldOfView;
            _startPosition = cam.transform.position;
        }
        if (Input.control && Input.GetKeyDown(KeyCode.Alpha0))
        {
            ResetZoom();
            return;
        }
        if (Input.touchCount != 2) return;
        PinchStep(cam, Input.GetTouch(0), Input.GetTouch(1), Screen.width, Screen.height);
    }

    /// <summary>Back to the size and place the camera had when it first drew (Ctrl+0).</summary>
    public void ResetZoom()
    {
        var cam = _camera ??= GetComponent<Camera>();
        if (cam is null || !_started) return;
        cam.orthographicSize = _startSize;
        cam.fieldOfView = _startFieldOfView;
        cam.transform.position = _startPosition;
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
        {
            float floor = MathF.Max(minOrthographicSize, MIN_ORTHOGRAPHIC_SIZE);
            cam.orthographicSize = Math.Clamp(cam.orthographicSize + diff * orthoZoomSpeed, floor, MathF.Max(floor, maxOrthographicSize));
            KeepInStartView(cam, screenWidth, screenHeight);
        }
        else
            cam.fieldOfView = Math.Clamp(cam.fieldOfView + diff * perspectiveZoomSpeed, MIN_FIELD_OF_VIEW, MAX_FIELD_OF_VIEW);
    }

    /// <summary>
    /// With a ceiling no wider than the starting view, the zoomed view stays inside what the camera showed at the
    /// start, so zooming back out lands on the screen as it was rather than beside it.
    /// </summary>
    void KeepInStartView(Camera cam, int screenWidth, int screenHeight)
    {
        if (!_started || maxOrthographicSize > _startSize || screenHeight <= 0) return;
        float aspect = screenWidth / (float)screenHeight;
        float slackY = _startSize - cam.orthographicSize, slackX = slackY * aspect;
        var p = cam.transform.position;
        cam.transform.position = new Vector3(
            Math.Clamp(p.X, _startPosition.X - slackX, _startPosition.X + slackX),
            Math.Clamp(p.Y, _startPosition.Y - slackY, _startPosition.Y + slackY),
            p.Z);
    }
}
