using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Services.Consent;

/// <summary>
/// The settings screen's line about adverts: the answer given, and "Change", which forgets it and
/// asks again with the consent form.
/// </summary>
public sealed class ConsentSettingsRow : Component
{
    public const string ChangeButton = "Change adverts";

    public Label? State;

    public static ConsentSettingsRow Build(Component screen)
    {
        // Above the strip a banner takes at the bottom of the screen, below the settings panel.
        var card = OverlayStyle.CardAt(screen, "AdvertSettings", new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(640f, 64f), 14f);
        card.RectTransform.Pivot = new Vec2(0.5f, 0f);
        var row = card.GameObject.AddComponent<ConsentSettingsRow>();
        row.State = OverlayStyle.Text(card, "AdvertState", string.Empty, 20f, Color.White, 24f, 6f, 440f, 52f, HorizontalAlignment.Left);
        var change = OverlayStyle.Button(card, "Change", 476f, 8f, 150f, 48f, 24f);
        change.GameObject.Name = ChangeButton;
        change.OnClick += row.Change;
        return row;
    }

    public static string Describe(ConsentChoice choice) => choice switch
    {
        ConsentChoice.Accepted => "Adverts for the game's own stages and trucks: shown",
        ConsentChoice.Refused => "Adverts for the game's own stages and trucks: off",
        _ => "Adverts: not chosen yet (none are shown)",
    };

    /// <summary>Forgets the answer and shows the form again.</summary>
    public void Change()
    {
        var consent = ConsentInformation.Of(Engine);
        consent.Reset();
        consent.Update(new ConsentRequestParameters(), error =>
        {
            if (error is not null)
            {
                Log.Error(error.Message);
                return;
            }

            ConsentForm.LoadAndShowConsentFormIfRequired(Engine, formError =>
            {
                if (formError is not null)
                {
                    Log.Error(formError.Message);
                }
            });
        });
    }

    protected override void Update()
    {
        if (State is not null)
        {
            State.Text = Describe(ConsentInformation.Of(Engine).Choice);
        }
    }
}
