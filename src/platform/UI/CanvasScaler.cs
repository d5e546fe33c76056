using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets the scale factor of the root canvas on its object. Our screen is always the 1920 x 1080
/// virtual screen (the window letterboxes it), so with the default reference resolution the factor
/// is 1 for overlay canvases; camera canvases measure their camera's viewport.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    [SerializeField] private CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private float scaleFactor = 1f;
    [SerializeField] private Vector2 referenceResolution = new(1920f, 1080f);
    [SerializeField] private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float matchWidthOrHeight;
    [SerializeField] private float referencePixelsPerUnit = 100f;

    [NonSerialized] private bool _warned;

    public CanvasScaleMode UiScaleMode { get => uiScaleMode; set => uiScaleMode = value; }
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = value; }
    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set => screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, in between a blend (in log space).</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = MathUtil.Clamp01(value); }

    public float ReferencePixelsPerUnit { get => referencePixelsPerUnit; set => referencePixelsPerUnit = value; }

    /// <summary>The scale factor for a canvas drawn on a target area of this many pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        float result;
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            result = scaleFactor;
        }
        else
        {
            var reference = referenceResolution;
            if (!(reference.X > 0) || !(reference.Y > 0) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
            {
                Warn($"reference resolution {reference} is not a size; using 1920 x 1080");
                reference = new Vector2(1920f, 1080f);
            }
            float sx = screenSize.X / reference.X, sy = screenSize.Y / reference.Y;
            result = screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(sx, sy),
                ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), MathUtil.Clamp01(matchWidthOrHeight))),
            };
        }
        if (!(result > 0) || !float.IsFinite(result))
        {
            Warn($"scale factor {result} is not positive; using 1");
            result = 1f;
        }
        return result;
    }

    private void Warn(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"canvas scaler on '{Name}': {message}");
    }
}
