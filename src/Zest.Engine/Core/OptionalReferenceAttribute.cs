namespace Zest.Engine;

/// <summary>
/// Marks a component's reference field or property that content may leave unset (the component copes with null).
/// Without it, a reference declared non-nullable (<c>public Label code = null!;</c>) is one the builder must wire, and
/// the game's wiring test fails when a scene or template leaves it null. A nullable declaration
/// (<c>public Label? code;</c>) says the same as this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalReferenceAttribute : Attribute
{
}
