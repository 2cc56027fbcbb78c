namespace Kiln;

/// <summary>Something that carries an engine camera.</summary>
public interface ICamera
{
    Ember.Camera? Camera { get; }
}
