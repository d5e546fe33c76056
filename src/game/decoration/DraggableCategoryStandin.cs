using PebbleTown.Entities;

namespace PebbleTown.Decoration;

/// <summary>
/// Stand-in until the object creator lands: a sticker placed on a created hat or purse, which shows
/// the picture its GUID names.
/// </summary>
public class DraggableCategory : IOSimple
{
    public string stickerGuid = "";
}
