using Engine;
using Game.Country;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>The menu line with the detected country: its flag and its name, or a note while the detection runs.</summary>
public sealed class CountryLine : Component
{
    public UiImage? Flag;
    public UiText? Label;

    /// <summary>Shown while the country is being found.</summary>
    public const string Locating = "Finding your country...";

    protected override void OnUpdate()
    {
        if (Flag == null || Label == null) return;
        if (!CountryDetection.done)
        {
            Flag.Texture = null;
            Flag.Color = Color.Clear;
            Label.Text = Locating;
            return;
        }
        Flag.Texture = CountryDetection.flagTexture;
        Flag.Color = CountryDetection.flagTexture != null ? Color.White : Color.Clear;
        Label.Text = CountryDetection.countryName;
    }
}
