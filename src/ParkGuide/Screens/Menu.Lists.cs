namespace ParkGuide.Screens;

public sealed partial class Menu
{
    public void showFoodItemsList() => throw new NotImplementedException();
    public void showGameItemsList() => throw new NotImplementedException();
}
