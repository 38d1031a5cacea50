namespace Engine;

/// <summary>Text read from a file of the assets folder (track data, configuration).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }
}
