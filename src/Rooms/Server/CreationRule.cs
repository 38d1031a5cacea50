namespace Rooms;

/// <summary>Templates (an exact name, or a prefix ending in '*') limited to a number of creations per player and match.</summary>
public sealed record CreationRule(string Template, int PerPlayerPerMatch)
{
    internal bool Covers(string template) => Template.EndsWith('*')
        ? template.StartsWith(Template[..^1], StringComparison.Ordinal)
        : template == Template;
}
