using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>Doors, drawers and what they cover, built in a test location.</summary>
public static class DoorKit
{
    public const string Controller = """{"name": "door", "layers": [{"defaultState": "anim0", "states": [{"name": "anim0"}, {"name": "anim1"}]}]}""";

    public static readonly Vector2 OpenShapeSize = new(0.5f, 4f);
    public static readonly Vector2 OpenShapeOffset = new(-1.2f, 0f);

    /// <summary>Seconds of frames.</summary>
    public static void Wait(Location room, double seconds) => room.Step((int)Math.Ceiling(seconds / Location.Frame));

    public static Animator Animated(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(Controller);
        return animator;
    }

    /// <summary>A box collider on a switched-off child: a shape to copy, never hit itself.</summary>
    public static T Shape<T>(Transform parent, string name, Vector2 localPosition, Action<T> shape) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(localPosition, 0f);
        var collider = go.AddComponent<T>();
        shape(collider);
        collider.Enabled = false;
        return collider;
    }

    /// <summary>
    /// A wardrobe door at the origin (2 x 4, z -1), opening in 0.5 s and closing in 0.2 s, whose open
    /// shape is a strip to its left and whose obstruct area reaches from y -1 to 2; slot "Shelf" holds
    /// one toy, slot "Basket" is a basket of two.
    /// </summary>
    public sealed class Wardrobe
    {
        public IODoor Door = null!;
        public Toy ShelfToy = null!;
        public IOBasket Basket = null!;
        public Transform BasketSlot = null!;
        public Toy[] BasketToys = null!;
        public readonly List<IODoor> Heard = new();

        public Wardrobe(Location room, float openDuration = 0.5f, float closeDuration = 0.2f, bool withSlots = true)
        {
            GameObject? shelf = null;
            if (withSlots)
            {
                shelf = new GameObject("Shelf");
                shelf.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
                shelf.Transform.LocalPosition = new Vector3(0, 1, 2);
                ShelfToy = room.Add<Toy>("ShelfToy", new Vector2(0, 0), 0, parent: shelf.Transform);
                Basket = room.Add<IOBasket>("Basket", new Vector2(0, -1), 2, new Vector2(1.6f, 1f), setup: b =>
                {
                    var s = new GameObject("BasketSlot");
                    s.Transform.SetParent(b.Transform, worldPositionStays: false);
                    b.slot = s.Transform;
                });
                BasketSlot = Basket.Slot;
                BasketToys =
                [
                    room.Toy("BasketToy1", new Vector2(-0.4f, -1), 2, new Vector2(0.4f, 0.4f)),
                    room.Toy("BasketToy2", new Vector2(0.4f, -1), 2, new Vector2(0.4f, 0.4f)),
                ];
                foreach (var toy in BasketToys) toy.Transform.SetParent(BasketSlot, worldPositionStays: true);
            }
            Door = room.Add<IODoor>("WardrobeDoor", Vector2.Zero, -1f, new Vector2(2, 4), setup: d =>
            {
                Animated(d.GameObject);
                d.openDuration = openDuration;
                d.closeDuration = closeDuration;
                d.openDoorTouchCollider = Shape<BoxCollider2D>(d.Transform, "OpenShape", Vector2.Zero, c =>
                {
                    c.Size = OpenShapeSize;
                    c.Offset = OpenShapeOffset;
                });
                d.obstructCollider = Shape<BoxCollider2D>(d.Transform, "Obstruct", new Vector2(0, 0.5f), c => c.Size = new Vector2(2, 3));
                if (shelf != null) d.slot = [shelf, Basket.GameObject];
            });
            Door.OnTapped += Heard.Add;
        }

        public string AnimatorState => Door.animator!.GetCurrentStateName();
    }

    /// <summary>A toy of its own at a place, sized 0.5 unless told.</summary>
    public static Toy Loose(Location room, string name, Vector2 at, float size = 0.5f) => room.Toy(name, at, -2f, new Vector2(size, size));

    /// <summary>The size and offset of a box touch collider.</summary>
    public static (Vector2 size, Vector2 offset) Touch(IObject obj)
    {
        var box = Assert.IsType<BoxCollider2D>(obj.TouchCollider);
        return (box.Size, box.Offset);
    }

    public static Sprite Picture(string name) => Sprite.Create(new CpuTexture(2, 2, name), new Vector2(0.5f, 0.5f));
}
