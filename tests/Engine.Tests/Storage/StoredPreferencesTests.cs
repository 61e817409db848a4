namespace Engine.Tests.Storage;

public sealed class StoredPreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skarnel-prefs-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string FilePath => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void ValuesSurviveARestartOfTheHost()
    {
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            StoredPreferences.SetInt("SaveCurrentStage", 7);
            StoredPreferences.SetFloat("volume", 0.25f);
            StoredPreferences.SetString("name", "Zoë \"quoted\"");
            StoredPreferences.SetString("gone", "x");
            StoredPreferences.DeleteKey("gone");
            PlayerLoop.RaiseQuit(); // quitting saves
        }
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            Assert.Equal(7, StoredPreferences.GetInt("SaveCurrentStage"));
            Assert.Equal(0.25f, StoredPreferences.GetFloat("volume"));
            Assert.Equal("Zoë \"quoted\"", StoredPreferences.GetString("name"));
            Assert.False(StoredPreferences.HasKey("gone"));
            Assert.Equal(-1, StoredPreferences.GetInt("name", -1)); // another kind reads as the default
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\": {\"k\": 5}}")]
    public void ACorruptFileIsMovedAsideLoggedAndTheGameStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        using var host = new HeadlessHost();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        StoredPreferences.Use(new FilePreferenceStore(FilePath));
        Assert.Empty(StoredPreferences.Keys);
        Assert.Single(errors);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        StoredPreferences.SetInt("a", 1);
        StoredPreferences.Save();
        Assert.True(File.Exists(FilePath));
    }
}
