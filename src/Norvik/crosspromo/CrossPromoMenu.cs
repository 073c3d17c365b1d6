using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik.CrossPromo;

/// <summary>Puts the studio's games into the menu (icon bar, "More Games") and a promotion button into the parents' area.</summary>
public static class CrossPromoMenu
{
    /// <summary>Remote key of the parents' area promotion offers (a weighted list).</summary>
    public const string ParentsOfferKey = "CrossPromoButtonOffers";
    public const string ParentsDefaultImage = "crosspromo/moonkitten_featured.png";
    public const string ParentsDefaultLink = "https://play.google.com/store/apps/details?id=com.norvik.moonkitten";

    public static void AddToMenu(Engine engine, Canvas canvas)
    {
        // bottom-left under the mascot: the bar stretches over this holder
        var holder = UiFactory.CreateRect(canvas.Transform, "CrossPromoBarHolder", new Vector2(560, 170));
        holder.AnchorMin = holder.AnchorMax = holder.Pivot = Vector2.Zero;
        holder.AnchoredPosition = new Vector2(16, 12);
        CrossPromoTemplates.CreateBar(holder, 160, 5);

        var button = CrossPromoTemplates.CreateStoreButton(canvas.Transform, new Vector2(270, 112));
        var rt = button.GameObject.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-24, 40);
    }

    public static void AddToParents(Engine engine, RectTransform column)
    {
        var promo = CrossPromoTemplates.CreatePromotionButton(column, new Vector2(560, 274), ParentsOfferKey, ParentsDefaultImage, ParentsDefaultLink);
        promo.GameObject.SetActive(true);
    }
}
