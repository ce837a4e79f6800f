namespace Checkpoint.Game.Editing;

/// <summary>Slider range of a tuning field in the scene editor; <c>OnValidate</c> clamps to it.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EditorRangeAttribute : Attribute
{
    public EditorRangeAttribute(float min, float max) { Min = min; Max = max; }
    public float Min { get; }
    public float Max { get; }
}

/// <summary>Heading shown above a field (and the fields after it) in the scene editor.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EditorHeadingAttribute : Attribute
{
    public EditorHeadingAttribute(string text) => Text = text;
    public string Text { get; }
}

/// <summary>Help text shown for a field in the scene editor.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EditorTooltipAttribute : Attribute
{
    public EditorTooltipAttribute(string text) => Text = text;
    public string Text { get; }
}

/// <summary>Public state that other components read but the scene editor does not show or save.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EditorHiddenAttribute : Attribute { }
