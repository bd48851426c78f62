namespace Chainline.Shell;

/// <summary>Something that shows localised text and re-reads it after a language file has been loaded.</summary>
public interface LocalizedObject
{
    void LocalizationUpdated();
}
