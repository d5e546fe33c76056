namespace PebbleTown.Core;

/// <summary>
/// The rooms of the game. A member's name is also the room's scene name; the creators' members name
/// their scenes too.
/// </summary>
public enum IslandNames
{
    None = -1,
    Apartment = 0,
    Garden = 1,
    PebbleHouse = 2,
    PebbleSchool = 3,
    BirthdayParty = 4,
    FruitDezi = 5,
    Victorian = 6,
    Halloween = 7,
    FoodStall = 8,
    Clinic = 9,
    PoliceStation = 10,
    PreSchool = 11,
    Grocery = 12,
    Beach = 13,
    Camping = 14,
    Bedroom_FV = 15,
    Garden_FV = 16,
    Sandbox = 17,
    Kitchen = 18,
    PebbleLoft = 19,
    Lighthouse = 20,
    Hillside = 21,
    ReadingNook = 22,
    Playroom = 23,
    Bathroom = 24,
    Playground = 25,
    Holiday = 26,
    CharacterCreator = 101,
    ObjectCreator = 104,
}

/// <summary>The towns; <see cref="Blank"/> marks an empty building slot.</summary>
public enum TownNames
{
    Larkholm = 0,
    Quillbury = 1,
    Ferncourt = 2,
    Oakhaven = 3,
    Blank = 1001,
}

/// <summary>The two slot ids: the folder prefix of a room's scene id and of its location file.</summary>
public static class TownType
{
    public const string CustomTown = "custom_rooms/";
    public const string PremadeTown = "premade_rooms/";
}

/// <summary>The kind of a created object.</summary>
public enum ObjectType
{
    None = -1,
    Hat = 0,
    Purse = 1,
    Wig = 2,
    Jewellery = 3,
}

/// <summary>The dress-up theme of a created character.</summary>
public enum ThemeType
{
    None = 0,
    General = 1,
    Wedding = 2,
    Fashion = 3,
    Halloween = 4,
    Mermaid = 5,
    Rainbow = 6,
    School = 7,
    Wednesday = 8,
    PopStar = 9,
    Butterfly = 10,
    Flower = 11,
    FairyTale = 12,
    Winter = 13,
    Sorbe = 14,
}

/// <summary>Where a slide-in panel or button is heading.</summary>
public enum State
{
    NA = -1,
    Hidden = 0,
    Visible = 1,
}
