/*
 * Writes two named objects into the JSON object the caller has open, from the static ad network
 * and cross-promotion instances. Both sections keep the same properties when an instance is null,
 * with false, zero or an empty array in place of its values.
 */
using System.Text.Json;
using CityCab.Game.Services;

namespace CityCab.Game;

/// <summary>The run report's "ads" and "crossPromotion" sections.</summary>
public static class ServicesReport
{
    public static void Write(Utf8JsonWriter w)
    {
        var ads = MobAdsNetwork.instance;
        w.WriteStartObject("ads");
        w.WriteBoolean("initialized", ads?.initialized == true);
        w.WriteBoolean("bannerLoaded", ads?.BannerLoaded == true);
        // Read from a static member, so this flag does not depend on the instance being there.
        w.WriteBoolean("interstitialLoaded", MobAdsNetwork.interstitial?.IsLoaded() == true);
        w.WriteBoolean("rewardedLoaded", MobAdsNetwork.rewardedAd?.IsLoaded() == true);
        w.WriteNumber("shows", ads?.Shows ?? 0);
        w.WriteNumber("failedShows", ads?.FailedShows ?? 0);
        w.WriteEndObject();

        var promo = ServerIconAD.serverAdInstance;
        w.WriteStartObject("crossPromotion");
        w.WriteBoolean("adsFetched", promo?.adsFetched == true);
        w.WriteNumber("waitTime", promo?.waitTime ?? 0);
        w.WriteNumber("attempts", promo?.Attempts ?? 0);
        w.WriteStartArray("records");
        // Counted while the records array is open but written after it closes, since a named
        // property cannot stand inside an array.
        int active = 0;
        if (promo is not null)
        {
            foreach (var ad in promo.fetchedAds)
            {
                w.WriteStartObject();
                w.WriteString("bundle_id", ad.bundle_id);
                w.WriteBoolean("ready", ad.ready);
                w.WriteEndObject();
            }
            // A null or destroyed slot is skipped, not counted.
            foreach (var slot in promo.iconsPlacements)
                if (slot is { IsDestroyed: false, ActiveSelf: true }) active++;
        }
        w.WriteEndArray();
        w.WriteNumber("activeSlots", active);
        w.WriteEndObject();
    }
}
