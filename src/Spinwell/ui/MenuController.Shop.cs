namespace Spinwell.UI;

// The menu's side of the shop: the page around it. ShopController runs the panel itself, and its
// CloseShop is the one way out, which calls OnCloseShop here and brings the field back.
public sealed partial class MenuController
{
    public ShopController shopController = null!;

    /// <summary>Opening the shop: the field and the finger hint give way. Ignored while a round or a panel owns the screen.</summary>
    public void OnShopButton()
    {
        if (currentPage == Page.Null) return;
        gameController.HideForShop();
        fingerInstruction.SetActive(false);
        PlayButtonSound();
        currentPage = Page.Null;
    }

    public void OnCloseShop()
    {
        fingerInstruction.SetActive(true);
        currentPage = Page.Home;
    }
}
