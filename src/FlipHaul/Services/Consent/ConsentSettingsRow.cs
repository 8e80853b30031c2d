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
        var card = OverlayStyle.CardAt(screen, "AdvertSettings", new Vec2(0.5f, 0f), new Vec2(0f, 16f), new Vec2(580f, 96f), 16f);
        card.RectTransform.Pivot = new Vec2(0.5f, 0f);
        var row = card.GameObject.AddComponent<ConsentSettingsRow>();
        row.State = OverlayStyle.Text(card, "AdvertState", string.Empty, 22f, Color.White, 30f, 14f, 330f, 68f, HorizontalAlignment.Left);
        var change = OverlayStyle.Button(card, "Change", 380f, 18f, 170f, 60f, 26f);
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
        var consent = ConsentInformation.For(Engine);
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
            State.Text = Describe(ConsentInformation.For(Engine).Choice);
        }
    }
}
