/*
 * Lays a figure's chosen skin tone or baby body picture on its sprite renderers and keeps the
 * choice in the figure's saved JSON. For skin tones, Init gathers the renderers and notes the
 * nose's colour as the default. Apply paints at once and Fade paints through routines, and both
 * write the colour to the saved object, while FromJSON paints from that object without writing a
 * colour back. The subclasses supply the renderer list and the nose, and the painting code is
 * shared.
 */
using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// The skin tone, one colour laid on every skin-coloured renderer of the body and face, saved as
/// {"color": text}. A saved tone fainter than half alpha is ignored: a see-through figure is no look.
/// </summary>
[Serializable]
public abstract class SkinToneHandler : SkinHandler
{
    /// <summary>
    /// Compared with a strict less-than, so a saved alpha of exactly 0.5 is accepted. Only FromJSON
    /// applies it; Apply and Fade take a colour of any alpha.
    /// </summary>
    public const float AlphaFloor = 0.5f;

    /// <summary>
    /// Null until Init or the first paint fills it. Unassigned renderer fields go in as null
    /// entries, so each use checks Alive first.
    /// </summary>
    [NonSerialized] public List<SpriteRenderer?>? allSkin;
    [NonSerialized] public Color bodySkinColor = Color.White;
    /// <summary>
    /// Target of SetDefaultBodyColor. Init reads it from the nose, so Init has to run before a
    /// saved tone is painted, or that tone would become the default.
    /// </summary>
    [NonSerialized] public Color trueSkinColor = Color.White;

    protected abstract SpriteRenderer? NoseRenderer { get; }

    /// <summary>
    /// Appends to allSkin and does not clear it. A second call on the same list would double the
    /// entries, and Fade would then start two routines per renderer.
    /// </summary>
    public abstract void AddAllElements();

    public override void Init(PaletteObject figure)
    {
        allSkin = new List<SpriteRenderer?>();
        AddAllElements();
        trueSkinColor = Alive(NoseRenderer) ? NoseRenderer!.Color : Color.White;
    }

    public void SetBodySkinColor(Color color)
    {
        bodySkinColor = color;
        Apply(color);
    }

    public void Apply(Color color)
    {
        // Lets a colour be applied before Init has run.
        if (allSkin == null || allSkin.Count == 0)
        {
            allSkin = new List<SpriteRenderer?>();
            AddAllElements();
        }
        foreach (var r in allSkin)
        {
            if (Alive(r)) r!.Color = color;
        }
        Data()["color"] = SkinColor.Write(color);
    }

    /// <summary>Fades every skin renderer to the colour over a few seconds, on the figure's routines.</summary>
    protected void Fade(Color color, Behaviour ch)
    {
        if (allSkin == null)
        {
            allSkin = new List<SpriteRenderer?>();
            AddAllElements();
        }
        foreach (var r in allSkin)
        {
            if (!Alive(r) || ch == null || !ch.IsAlive) continue;
            // The nose's current colour is the starting point for the other renderers too; a
            // renderer's own colour serves only when there is no live nose.
            var from = Alive(NoseRenderer) ? NoseRenderer!.Color : r!.Color;
            ch.StartRoutine(ChangeSkinColor(r!, from, color));
        }
        // The target is saved as soon as the fade starts, so a save made midway already holds the
        // final tone.
        Data()["color"] = SkinColor.Write(color);
    }

    public IEnumerator ChangeSkinColor(SpriteRenderer item, Color fromColor, Color toColor)
    {
        // The first step already shows a tenth of the change. Each pass waits 0.1 seconds but adds
        // only one frame's time: at 1/60 second per frame, t reaches 1, the full target colour,
        // after 54 passes, or about 5.4 seconds.
        float t = 0.1f;
        while (true)
        {
            if (item != null && item.IsAlive) item.Color = Color.Lerp(fromColor, toColor, t);
            // With the renderer gone its clock is not read; the fixed step keeps t growing so that
            // the routine still ends.
            t += item != null && item.IsAlive ? item.Host.Time.DeltaTime : 1f / 60f;
            yield return new WaitForSeconds(0.1f);
            if (t >= 5f) yield break;
        }
    }

    public override void FromJSON(JSONNode? node)
    {
        // Stored before the checks, so a tone that is ignored below still stays in the kept
        // object.
        customizedData = node;
        var value = Key(node, "color");
        if (value == null || !value.HasValue) return;
        if (allSkin == null)
        {
            allSkin = new List<SpriteRenderer?>();
            AddAllElements();
        }
        if (!SkinColor.TryRead(value, out var c) || c.A < AlphaFloor) return;
        foreach (var r in allSkin)
        {
            if (Alive(r)) r!.Color = c;
        }
    }
}

[Serializable]
public class BodyColorHandler : SkinToneHandler
{
    public SpriteRenderer? rightUpperHand, rightLowerHand, rFist, leftUpperHand, leftLowerHand, lFist, upperBody;
    public SpriteRenderer? rightUpperLeg, rightLowerLeg, rFoot, leftUpperLeg, leftLowerLeg, lFoot;
    public SpriteRenderer? head, nose, rEar, lEar, closeEyes;

    protected override SpriteRenderer? NoseRenderer => nose;

    public override void AddAllElements()
    {
        // Creates the list only when there is none, so entries already gathered stay in front.
        allSkin ??= new List<SpriteRenderer?>();
        allSkin.AddRange([
            rightUpperHand, rightLowerHand, rFist, leftUpperHand, leftLowerHand, lFist, upperBody,
            rightUpperLeg, rightLowerLeg, rFoot, leftUpperLeg, leftLowerLeg, lFoot, head, nose, rEar, lEar, closeEyes,
        ]);
    }

    /// <summary>
    /// Also saves the default as the figure's "color", since Fade records its target.
    /// </summary>
    public void SetDefaultBodyColor(Behaviour ch) => ApplyFadely(trueSkinColor, ch);

    public void ApplyFadely(Color color, Behaviour ch) => Fade(color, ch);
}

[Serializable]
public class NewBornBodyColorHandler : SkinToneHandler
{
    public SpriteRenderer? Head, Nose, REar, LEar;

    protected override SpriteRenderer? NoseRenderer => Nose;

    public override void AddAllElements()
    {
        allSkin ??= new List<SpriteRenderer?>();
        allSkin.AddRange([Head, Nose, REar, LEar]);
    }

    public void SetDefaultBodyColor(Behaviour ch) => ApplyFade(trueSkinColor, ch);

    public void ApplyFade(Color color, Behaviour ch) => Fade(color, ch);
}

/// <summary>A pet's body: its object is only carried, written back as it was loaded.</summary>
[Serializable]
public class PetBodyHandler : SkinHandler
{
    public SpriteRenderer? bodyIdle, bodySit, leftForeLeg, leftBackLeg, rightForeLeg;

    public override void Init(PaletteObject figure)
    {
    }
}

/// <summary>The baby's onesie body: the picture chosen for it is saved as {"body": sprite GUID}.</summary>
[Serializable]
public class NewBornBodyHandler : SkinHandler
{
    public SpriteRenderer? body;

    public void Apply(NewBornBodyAsset bodyAsset)
    {
        var guid = bodyAsset?.bodyGuid ?? "";
        var sprite = Plain(guid);
        if (sprite == null) PebbleTown.Platform.Diagnostics.Log.Warning($"NewBornBodyHandler: no body picture is known as \"{guid}\"; the body keeps its own");
        else if (Alive(body)) body!.Sprite = sprite;
        // Written whether or not a picture was found, so the saved GUID can differ from the
        // picture shown.
        Data()["body"] = guid;
    }

    /// <summary>Keeps the saved object; a body picture nobody knows leaves the template's.</summary>
    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        var sprite = WithFallback(Key(node, "body"));
        if (sprite != null && Alive(body)) body!.Sprite = sprite;
    }
}

/// <summary>A baby body the character creator offers.</summary>
[Serializable]
public class NewBornBodyAsset
{
    /// <summary>
    /// Apply looks the sprite up by this and saves it under "body".
    /// </summary>
    public string bodyGuid = "";
}
