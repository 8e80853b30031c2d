/*
 * Builds a snow rig in one call: a parent object with the SnowRainFollow component, and nine
 * emitters parented to it so that they move along with it. The emitters share one set of values
 * and differ only in x offset and seed.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>Falling snow over the truck: a row of emitters above the view that follows the truck.</summary>
public static class StageSceneWeather
{
    public static void AddSnow(GameEngine engine, Texture flake)
    {
        var weather = new GameObject("Snow", engine);
        var followers = new GameObject("Snow offset", engine);
        followers.Transform.SetParent(weather.Transform);
        var follow = weather.AddComponent<SnowRainFollow>();
        follow.Followers = followers.Transform;
        follow.position = new Vec2(0f, -14f);
        for (var i = 0; i < 9; i++)
        {
            var obj = new GameObject("Snow emitter", engine);
            obj.Transform.SetParent(weather.Transform);
            // Offsets run from -26 at i = 0 to -26 + 8 * 7 = 30 at i = 8, so the row is centred on
            // x = 2.
            obj.Transform.LocalPosition = new Vec3(-26f + i * 7f, 0f, 1f);
            var snow = obj.AddComponent<ParticleEmitter>();
            snow.Texture = flake;
            snow.StartColor = Color.White;
            snow.Emission.RateOverTime = 9f;
            snow.StartLifetime = 7f;
            snow.StartSpeedMin = 1.2f;
            snow.StartSpeedMax = 2.6f;
            snow.StartSizeMin = 0.08f;
            snow.StartSizeMax = 0.2f;
            snow.Direction = new Vec2(-0.3f, -1f).Normalized;
            snow.SpreadAngle = 50f;
            // At 9 flakes a second living 7 seconds, about 63 are alive at once, which stays under
            // this cap.
            snow.MaxParticles = 80;
            // Seeds 17 to 25 keep neighbouring columns from repeating one pattern.
            snow.SetSeed(17 + i);
        }
    }
}
