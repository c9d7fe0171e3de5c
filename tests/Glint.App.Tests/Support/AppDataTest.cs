namespace Glint.App.Tests.Support;

/// <summary>A test class whose app runs keep their settings and files in a fresh folder, removed afterwards.</summary>
public abstract class AppDataTest : IDisposable
{
    protected AppDataTest(string prefix) => _data = Directory.CreateTempSubdirectory(prefix).FullName;

    protected readonly string _data;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
