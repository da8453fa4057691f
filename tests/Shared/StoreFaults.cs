using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace DrivingSchool.Testing;

/// <summary>Faults planted in a preference store's file behind the store's back.</summary>
internal static class StoreFaults
{
    /// <summary>
    /// Makes the database refuse every write of <paramref name="key"/>, as a failing disk refuses a write
    /// in the middle of a commit: the statement fails and the commit around it does not happen.
    /// </summary>
    [SuppressMessage("Security", "CA2100", Justification = "Test statements are fixed text.")]
    public static void RefuseWritesOf(string path, string key)
    {
        using var raw = new SqliteConnection($"Data Source={path};Pooling=False");
        raw.Open();
        using SqliteCommand command = raw.CreateCommand();
        command.CommandText =
            $"CREATE TRIGGER refuse_insert BEFORE INSERT ON prefs WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'refused'); END;"
            + $"CREATE TRIGGER refuse_update BEFORE UPDATE ON prefs WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
        command.ExecuteNonQuery();
    }
}
