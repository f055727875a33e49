namespace Duga.Platform;

/// <summary>A component that shows words from the string table: it reads them again when the language changes.</summary>
public interface ILocalised
{
    void Refresh();
}
