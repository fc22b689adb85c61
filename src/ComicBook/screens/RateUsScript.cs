using Engine;
using Engine.UI;
using Korvane;

/// <summary>The rate-us button: opens this app's own store page.</summary>
public class RateUsScript : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => KorvaneActionHelper.openMarketComics();
}
