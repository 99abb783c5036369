namespace Rumbo.Infrastructure.DependencyInjection;

/// <summary>
/// Marks a non-public property that the injection registry fills: with the registered object of exactly the
/// property's class, or with the signal shared under the property's name.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
internal sealed class InjectAttribute : Attribute
{
}
