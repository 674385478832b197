namespace Quirk.Server.Dashboard;

/// <summary>
/// The dashboard's own tables, with their own numbered steps (dashboard_version), beside the
/// server's: counts kept as events arrive, so that every figure of the page is read from a few
/// hundred rows at most, whatever the number of events. Each count is kept in a few rows (its
/// shards, picked at random by each batch) and read as their sum, so that batches written at the
/// same time on PostgreSQL seldom wait for the same row.
/// </summary>
public static class DashboardSchema
{
    public static readonly string[][] Steps =
    [
        [
            // Where each device's play stands, to pair its next events.
            """
            CREATE TABLE dash_devices (
                device_id TEXT PRIMARY KEY,
                game_code TEXT NOT NULL,
                game_no BIGINT,
                game_level TEXT,
                chapter TEXT,
                chapter_done INTEGER NOT NULL DEFAULT 0,
                start_since INTEGER NOT NULL DEFAULT 0,
                movable_from TEXT,
                last_complete_ms BIGINT NOT NULL DEFAULT 0,
                first_day BIGINT NOT NULL DEFAULT -1,
                returned INTEGER NOT NULL DEFAULT 0,
                last_hour BIGINT NOT NULL DEFAULT -1,
                last_day BIGINT NOT NULL DEFAULT -1)
            """,
            """
            CREATE TABLE dash_device_levels (
                device_id TEXT NOT NULL,
                level TEXT NOT NULL,
                started_ms BIGINT NOT NULL,
                finished_ms BIGINT,
                failed INTEGER NOT NULL,
                had_complete INTEGER NOT NULL,
                PRIMARY KEY (device_id, level))
            """,
            // Players per level, and the replays of it.
            """
            CREATE TABLE dash_levels (
                game_code TEXT NOT NULL,
                shard INTEGER NOT NULL,
                level TEXT NOT NULL,
                started BIGINT NOT NULL,
                finished BIGINT NOT NULL,
                failed BIGINT NOT NULL,
                went_on BIGINT NOT NULL,
                replays BIGINT NOT NULL,
                PRIMARY KEY (game_code, level, shard))
            """,
            // Events per chapter.
            """
            CREATE TABLE dash_chapters (
                game_code TEXT NOT NULL,
                shard INTEGER NOT NULL,
                chapter TEXT NOT NULL,
                level TEXT NOT NULL,
                starts BIGINT NOT NULL,
                failures BIGINT NOT NULL,
                completions BIGINT NOT NULL,
                hints BIGINT NOT NULL,
                skips BIGINT NOT NULL,
                hint_coins DOUBLE PRECISION NOT NULL,
                skip_coins DOUBLE PRECISION NOT NULL,
                PRIMARY KEY (game_code, chapter, shard))
            """,
            // Players by time from a level's start to its finish, in buckets 1% wide.
            """
            CREATE TABLE dash_durations (
                game_code TEXT NOT NULL,
                shard INTEGER NOT NULL,
                level TEXT NOT NULL,
                bucket INTEGER NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (game_code, level, bucket, shard))
            """,
            // Events and active devices per UTC hour and day (hours and days since 1970).
            """
            CREATE TABLE dash_hours (
                game_code TEXT NOT NULL,
                shard INTEGER NOT NULL,
                hour BIGINT NOT NULL,
                events BIGINT NOT NULL,
                devices BIGINT NOT NULL,
                PRIMARY KEY (game_code, hour, shard))
            """,
            """
            CREATE TABLE dash_days (
                game_code TEXT NOT NULL,
                shard INTEGER NOT NULL,
                day BIGINT NOT NULL,
                events BIGINT NOT NULL,
                devices BIGINT NOT NULL,
                PRIMARY KEY (game_code, day, shard))
            """,
            // Events counted, devices seen, and devices seen on a second day.
            """
            CREATE TABLE dash_totals (
                game_code TEXT NOT NULL,
                shard INTEGER NOT NULL,
                events BIGINT NOT NULL,
                devices BIGINT NOT NULL,
                returned BIGINT NOT NULL,
                PRIMARY KEY (game_code, shard))
            """,
            "CREATE TABLE dash_meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            // Registrations and guest logins are counted from the server's own tables.
            "CREATE INDEX dash_devices_registered ON devices (game_code, created_ms)",
            "CREATE INDEX dash_accounts_platform ON accounts (game_code, platform_type)",
        ],
    ];
}
