using System.Text.Json.Serialization;
using CityCab.Engine;
using CityCab.Engine.Rendering;
using CityCab.Engine.Web;

namespace CityCab.Game.Services;

/// <summary>One advertised game of the cross-promotion feed; the first six fields are read from it by key name.</summary>
public sealed class IconAd
{
    public int id;
    public string bundle_id = "";
    public string image_url = "";
    public bool active;
    public string image_link = "";
    public string hit_link = "";

    [JsonIgnore] public Texture? myTexture;
    [JsonIgnore] public bool ready;
    [JsonIgnore] public Sprite? spriteRunTime;

    /// <summary>The record read from one JSON object, or null when the text is not one.</summary>
    public static IconAd? CreateIconFromJSON(string jsonString)
    {
        var ad = JsonRecord.Read<IconAd>(jsonString);
        if (ad is null) return null;
        // A key given as null reads as absent.
        ad.bundle_id ??= "";
        ad.image_url ??= "";
        ad.image_link ??= "";
        ad.hit_link ??= "";
        return ad;
    }

    /// <summary>Opens the store's public page of <see cref="bundle_id"/>.</summary>
    public void CallIcon() => ServerIconAD.serverAdInstance?.OpenStorePage(bundle_id);
}
