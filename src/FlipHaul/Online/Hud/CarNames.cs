using FlipHaul.Online.Race;

namespace FlipHaul.Online.Hud;

/// <summary>The nickname of a car's driver, read safely: a car whose room player is gone has none.</summary>
internal static class CarNames
{
    public static string? Of(CarEntity? car)
    {
        if (car is null || !car || car.Controller is not { } controller || !controller || controller.Object is not { IsValid: true })
        {
            return null;
        }

        return controller.RoomUser is { Object.IsValid: true } user ? user.Username : null;
    }
}
