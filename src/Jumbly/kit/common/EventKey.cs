/*
 * Defines the records that travel on the event bus and the item kinds some of them carry. A
 * record's type is its key, so two records with the same fields still reach different listeners,
 * and listening to EventKey itself receives none of the nested ones. Being structs, records are
 * boxed on dispatch and each typed listener gets its own copy: changing a field there does not
 * reach the next listener, though objects the fields refer to are shared.
 */
using Jumbly.Engine;

namespace Orvik;

/// <summary>Marker of every record the event bus carries.</summary>
public interface IEventParams { }

/// <summary>Container of the bus records; a record without fields carries nothing but its type.</summary>
public class EventKey : IEventParams
{
    public struct WaxTut : IEventParams { public int id; }
    public struct OnSpawnSession : IEventParams { }
    public struct OnRemoveAcne : IEventParams { }
    public struct OnCompleteMask : IEventParams { }
    public struct OnCompleteScratch : IEventParams { }
    public struct OnCompleteBubble : IEventParams { }
    public struct OnDragShower : IEventParams { }
    public struct OnMissShower : IEventParams { }
    public struct OnDragDryer : IEventParams { }
    public struct OnCompleteDry : IEventParams { }

    /// <summary>
    /// Fields left unset keep their defaults: itemType then reads as Mask, whose value is 0, and
    /// the references are null, so listeners need to check them.
    /// </summary>
    public struct OnPutItem : IEventParams
    {
        public Transform? targetTrans;
        public ItemType itemType;
        public Sprite? itemSprite;
        public int id;
    }

    public struct OnChooseItem : IEventParams
    {
        public Vector3 targetPos;
        public Sprite? itemSprite;
        public ItemType itemType;
        public int id;
    }

    public struct OnEndDrag : IEventParams { }
    public struct OnChooseCategory : IEventParams { }
    public struct OnChooseColor : IEventParams { public Image? image; }
    public struct OnSprayShampoo : IEventParams { public int id; }
    public struct SpawnBubble : IEventParams { public Transform? spawnPos; }
    public struct OnChangeSkin : IEventParams { public int id; }
    public struct OnNailClick : IEventParams { public int id; }
    public struct OnCompleteNail : IEventParams { public int id; }

    public struct OnCompleteSession : IEventParams
    {
        public string? name;
        public int id;
    }

    public struct OnResetClick : IEventParams { }
    public struct OnReturnClick : IEventParams { }
    public struct OnUnlockItem : IEventParams { public ItemType itemType; }
    public struct OnStarChange : IEventParams { public int numberChange; }
    public struct OnSpawnSessionWorld : IEventParams { public Transform? targetTrans; }
    public struct OnCatchThief : IEventParams { }
    public struct OnDodgeObstacle : IEventParams { }
    public struct OnCloseTut : IEventParams { }
    public struct OnHitObstacle : IEventParams { }
    public struct MoveScrollPos : IEventParams { public int id; }
}

/// <summary>
/// The numbers are written out, so reordering the lines changes nothing; give a new kind an unused
/// number, from 18 on.
/// </summary>
public enum ItemType
{
    Mask = 0,
    Shirt = 1,
    Skirt = 2,
    Shoe = 3,
    Dress = 4,
    Crown = 5,
    EarRing = 6,
    Necklace = 7,
    Hair = 8,
    HairDecor = 9,
    EyeShadow = 10,
    Eye = 11,
    Lipstick = 12,
    Polish = 13,
    Pattern = 14,
    Sticker = 15,
    Henna = 16,
    HennaColor = 17,
}
