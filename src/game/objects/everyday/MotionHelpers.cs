using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

public enum DragDirection
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>A knob that slides only along its track between two markers and tells listeners how far along it is (0..1).</summary>
public class ClampedDraggableObject : IObject
{
    public Transform? minTransform;
    public Transform? maxTransform;
    public DragDirection dragDirection = DragDirection.Horizontal;

    [NonSerialized] public Vector3 startPos;

    /// <summary>Heard with the progress on every position change.</summary>
    public event Action<float>? onDragged;

    public override void Init()
    {
        // The object's own set-up is left out on purpose: the knob never leaves its track.
        elevationOffset = 0f;
        startPos = Transform.Position;
        onDragged?.Invoke(Progress(startPos));
    }

    /// <summary>How far along the track the point lies: 0 at the min marker, 1 at the max; 0 when the two coincide.</summary>
    public float Progress(Vector3 position)
    {
        if (minTransform == null || maxTransform == null) return 0f;
        bool horizontal = dragDirection == DragDirection.Horizontal;
        float min = horizontal ? minTransform.Position.X : minTransform.Position.Y;
        float max = horizontal ? maxTransform.Position.X : maxTransform.Position.Y;
        if (max == min) return 0f;
        float at = horizontal ? position.X : position.Y;
        return Math.Clamp((at - min) / (max - min), 0f, 1f);
    }

    public override Vector3 OnPositionUpdate(Vector3 newPosition)
    {
        var held = startPos;
        if (minTransform != null && maxTransform != null)
        {
            if (dragDirection == DragDirection.Horizontal)
            {
                held = new Vector3(Hold(newPosition.X, minTransform.Position.X, maxTransform.Position.X), startPos.Y, startPos.Z);
            }
            else
            {
                held = new Vector3(startPos.X, Hold(newPosition.Y, minTransform.Position.Y, maxTransform.Position.Y), startPos.Z);
            }
        }
        onDragged?.Invoke(Progress(held));
        return base.OnPositionUpdate(held);
    }

    private static float Hold(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>Stays where the room put it, whatever a drop would do.</summary>
    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
    }
}

/// <summary>
/// A fan head the child turns between 0 and 45 degrees by dragging across it; its breeze turns after
/// the drag with a smooth lag.
/// </summary>
public class ClampedRotatingObject : IObject
{
    public const float SmoothTime = 2f;
    public const float MaxAngle = 45f;

    [NonSerialized] public Vector2 startPosition;
    [NonSerialized] public Vector2 endPosition;
    [NonSerialized] public Vector2 direction;
    public float angle;
    [NonSerialized] public float startAngle;
    [NonSerialized] public float deltaAngle;
    [NonSerialized] public int dir = 1;
    public ParticleSystem? vfxCloud;
    public bool inverseDeltaAngle;
    public float vfxAngle;
    [NonSerialized] public float currentVelocity;

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        startPosition = endPosition = worldPoint;
        direction = Vector2.Zero;
        dir = 1;
        startAngle = angle;
        return this;
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        endPosition = worldPoint;
        direction = endPosition - startPosition;
        float cross = startPosition.X * endPosition.Y - startPosition.Y * endPosition.X;
        dir = cross > 0f ? -1 : 1;
        angle = Math.Clamp(angle + direction.Length() * dir * 57.29578f * 0.3f, 0f, MaxAngle);
        Transform.Rotation = MathUtil.FromEulerZ(angle);
        float delta = angle - startAngle;
        vfxAngle += inverseDeltaAngle ? -delta : delta;
        startAngle = angle;
        startPosition = endPosition;
        return this;
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        endPosition = worldPoint;
        return this;
    }

    public override void IUpdate()
    {
        if (vfxCloud != null && vfxCloud.IsAlive)
        {
            float current = Wrap360(vfxCloud.Transform.EulerZ);
            float target = current + MathUtil.DeltaAngle(current, vfxAngle);
            float next = SmoothDamp(current, target, ref currentVelocity, SmoothTime, Host.Time.DeltaTime);
            Log.Debug($"current velocity is {currentVelocity}");
            vfxCloud.Transform.Rotation = MathUtil.FromEulerZ(next);
        }
        base.IUpdate();
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>A critically damped step toward the target that never passes it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - target;
        float t = (velocity + omega * c) * dt;
        velocity = (velocity - omega * t) * k;
        float next = target + (c + t) * k;
        if (target - current > 0f == next > target)
        {
            next = target;
            velocity = 0f;
        }
        return next;
    }
}

/// <summary>Background clouds drifting sideways at speeds of their own, wrapping round the view as the camera goes.</summary>
public class CloudsMoveEffect : Behaviour
{
    public const float Margin = 4f;

    public List<Transform> cloudsTransforms = new();
    public bool moveLeftDir = true;
    public Vector2 speedRange = new(0.2f, 0.6f);
    public InteractiveSystem? iSystem;

    [NonSerialized] public List<float> moveSpeeds = new();
    [NonSerialized] public int moveDir = -1;

    private InteractiveSystem? Room => iSystem != null && iSystem.IsAlive ? iSystem : iSystem = GetComponentInParent<InteractiveSystem>(includeInactive: true);

    public float LeftLimit => (Room?.CameraPosition.X ?? 0f) - Margin - (Room?.cameraSize.X ?? 0f) / 2f;

    public float RightLimit => (Room?.CameraPosition.X ?? 0f) + Margin + (Room?.cameraSize.X ?? 0f) / 2f;

    protected override void Start()
    {
        moveDir = moveLeftDir ? -1 : 1;
        moveSpeeds = cloudsTransforms.Select(_ => Host.Random.Range(speedRange.X, speedRange.Y)).ToList();
    }

    protected override void Update()
    {
        float dt = Host.Time.DeltaTime;
        for (int i = 0; i < cloudsTransforms.Count && i < moveSpeeds.Count; i++)
        {
            var cloud = cloudsTransforms[i];
            if (cloud == null || !cloud.IsAlive) continue;
            var p = cloud.Position;
            if (moveLeftDir && p.X < LeftLimit) p.X = RightLimit;
            else if (!moveLeftDir && p.X > RightLimit) p.X = LeftLimit;
            p.X += moveSpeeds[i] * dt * moveDir;
            cloud.Position = p;
        }
    }
}

/// <summary>A floor that changes colour at a fixed beat, each time one of its colours at random, on a sprite or on a light.</summary>
public class DancePlatform : Behaviour
{
    public SpriteRenderer? colorSprite;
    public List<Color> colorLists = new();
    public bool changeMaterial;
    public SimpleLight? simpleLight;
    public float colorInterval = 0.5f;

    protected override void Start()
    {
        if (colorLists.Count == 0)
        {
            Log.Warning($"{Name}: a dance floor has no colours; it stays as it is");
            return;
        }
        StartRoutine(ChangeColors());
    }

    private IEnumerator ChangeColors()
    {
        while (true)
        {
            var color = colorLists[Host.Random.Range(0, colorLists.Count)];
            if (changeMaterial)
            {
                if (simpleLight != null && simpleLight.IsAlive) simpleLight.ChangeColor(color);
            }
            else if (colorSprite != null && colorSprite.IsAlive)
            {
                colorSprite.Color = color;
            }
            // A wait of nothing still lets a frame pass.
            if (colorInterval > 0f) yield return new WaitForSeconds(colorInterval);
            else yield return null;
        }
    }
}
