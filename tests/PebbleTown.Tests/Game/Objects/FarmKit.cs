using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>Farm pieces built in code inside a test location: pictures, eatable templates, plants and fields.</summary>
internal static class FarmKit
{
    public static Sprite Pic(string name) => Sprite.Create(new CpuTexture(4, 4, name), new Vector2(0.5f, 0f), name: name);

    public static Sprite[] Pics(string prefix, int count) => Enumerable.Range(0, count).Select(i => Pic($"{prefix}{i}")).ToArray();

    /// <summary>A template of a small loose object of that name.</summary>
    public static GameObject Eatable(string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
        go.AddComponent<IOSimple>();
        return go;
    }

    /// <summary>A plant (or root plant) with its own picture "own", the stage pictures and output points, bound to the location.</summary>
    public static T Plant<T>(Location at, int pictures, int outputs = 1, GameObject[]? flowers = null, Vector2? position = null, bool random = false)
        where T : IOPlant, new() =>
        at.Add<T>("Plant", position ?? new Vector2(0, -2), size: new Vector2(0.6f, 0.8f), setup: p =>
        {
            p.templateGuid = "0123456789abcdef0123456789abcdef";
            p.GameObject.AddComponent<SpriteRenderer>().Sprite = Pic("own");
            p.growthStateSprites = Pics("stage", pictures);
            p.flowers = flowers ?? [Eatable("Fruit")];
            p.isGrowthRandom = random;
            p.outputPos = Enumerable.Range(0, outputs).Select(i =>
            {
                var point = new GameObject($"Output{i}");
                point.Transform.SetParent(p.Transform, worldPositionStays: false);
                point.Transform.LocalPosition = new Vector3(-0.3f + 0.3f * i, 0.8f, -0.05f);
                return point.Transform;
            }).ToArray();
        });

    public static IEGrowableField Field(Location at, string name = "Field", Vector2? position = null) =>
        at.Add<IEGrowableField>(name, position ?? new Vector2(0, -2), size: new Vector2(2f, 0.9f), setup: f =>
        {
            f.nonCultivated = Pic("plain");
            f.cultivated = Pic("dug");
            f.GameObject.AddComponent<SpriteRenderer>().Sprite = f.nonCultivated;
        });

    /// <summary>A dug field holding the plant.</summary>
    public static IEGrowableField Planted(Location at, IOPlant plant)
    {
        var field = Field(at, position: new Vector2(plant.Transform.Position.X, plant.Transform.Position.Y));
        field.isFieldReady = true;
        Assert.True(field.OnHandleInteractee(plant));
        at.Step(15);
        return field;
    }

    public static string? Shown(IOPlant plant) => plant.plantRenderer?.Sprite?.Name;

    /// <summary>
    /// Waters the field a frame at a time until the plant bears (or the limit), writing when each growth
    /// step came as (watering seconds, bounce still running on the frame before).
    /// </summary>
    public static List<(float At, bool DuringBounce)> WaterUntilComplete(Location at, IEGrowableField field, IOPlant plant, float limitSeconds = 30f)
    {
        var steps = new List<(float, bool)>();
        float watered = 0f;
        var last = (plant.currentState, plant.isGrowthComplete);
        while (!plant.isGrowthComplete && watered < limitSeconds)
        {
            bool bouncing = plant.coroutine != null;
            field.CultivateGrowable();
            watered += (float)Location.Frame;
            var now = (plant.currentState, plant.isGrowthComplete);
            if (now != last) steps.Add((watered, bouncing));
            last = now;
            at.Step(1);
        }
        return steps;
    }
}
