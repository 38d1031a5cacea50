using Engine;

namespace Game.Content.Race;

/// <summary>The standing box behind the rank, name and lap texts shows only once the race has written a rank.</summary>
public sealed class StandingBoard : Component
{
    public UiText? Rank;

    protected override void OnLateUpdate()
    {
        var image = GetComponent<UiImage>();
        if (image == null || Rank == null) return;
        var show = !string.IsNullOrEmpty(Rank.Text);
        if (image.Enabled != show) image.Enabled = show;
    }
}
