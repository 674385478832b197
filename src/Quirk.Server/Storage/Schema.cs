namespace Quirk.Server.Storage;

/// <summary>The tables, as numbered steps; a database is brought to the last step at start.</summary>
public static class Schema
{
    public static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE games (
                game_code TEXT PRIMARY KEY,
                param_key TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL)
            """,
            """
            CREATE TABLE params (
                game_code TEXT NOT NULL REFERENCES games (game_code),
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                value TEXT NOT NULL,
                remark TEXT NOT NULL,
                PRIMARY KEY (game_code, position))
            """,
            """
            CREATE TABLE devices (
                device_id TEXT PRIMARY KEY,
                game_code TEXT NOT NULL REFERENCES games (game_code),
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE accounts (
                account_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL REFERENCES devices (device_id),
                game_code TEXT NOT NULL,
                platform_type TEXT NOT NULL,
                platform_account TEXT NOT NULL,
                nickname TEXT NOT NULL,
                head TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                UNIQUE (device_id, platform_type, platform_account))
            """,
            """
            CREATE TABLE rank_total (
                account_id TEXT NOT NULL REFERENCES accounts (account_id),
                rank_name TEXT NOT NULL,
                game_code TEXT NOT NULL,
                user_name TEXT NOT NULL,
                user_head INTEGER NOT NULL,
                score DOUBLE PRECISION NOT NULL,
                achieved_ms BIGINT NOT NULL,
                PRIMARY KEY (account_id, rank_name))
            """,
            "CREATE INDEX rank_total_order ON rank_total (game_code, rank_name, score DESC, achieved_ms, account_id)",
            """
            CREATE TABLE rank_daily (
                day BIGINT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts (account_id),
                rank_name TEXT NOT NULL,
                game_code TEXT NOT NULL,
                user_name TEXT NOT NULL,
                user_head INTEGER NOT NULL,
                score DOUBLE PRECISION NOT NULL,
                achieved_ms BIGINT NOT NULL,
                PRIMARY KEY (day, account_id, rank_name))
            """,
            "CREATE INDEX rank_daily_order ON rank_daily (game_code, rank_name, day, score DESC, achieved_ms, account_id)",
        ],
        [
            // One row a play event; the id is the client's, so an event sent twice is kept once.
            // level and step (start, complete, fail) are read out of the event when it arrives.
            """
            CREATE TABLE analytics_events (
                event_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL REFERENCES devices (device_id),
                game_code TEXT NOT NULL,
                kind TEXT NOT NULL,
                name TEXT NOT NULL,
                label TEXT,
                event_values TEXT NOT NULL,
                page TEXT NOT NULL,
                page_seconds DOUBLE PRECISION NOT NULL,
                event_ms BIGINT NOT NULL,
                level TEXT,
                step TEXT,
                received_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX analytics_events_game ON analytics_events (game_code, device_id)",
        ],
        [
            // Every change an upload made to an entry of a ranking (day -1: the all-time one), as the
            // entry stands after it, numbered in commit order: the servers' caches of the rankings
            // read it to stay current. {serial} is the store's rising key. The oldest are pruned;
            // rank_feed.floor is the lowest number still kept.
            """
            CREATE TABLE rank_changes (
                seq {serial},
                game_code TEXT NOT NULL,
                rank_name TEXT NOT NULL,
                day BIGINT NOT NULL,
                account_id TEXT NOT NULL,
                user_name TEXT NOT NULL,
                user_head INTEGER NOT NULL,
                score DOUBLE PRECISION NOT NULL,
                achieved_ms BIGINT NOT NULL)
            """,
            "CREATE TABLE rank_feed (id INTEGER PRIMARY KEY, floor BIGINT NOT NULL)",
            "INSERT INTO rank_feed (id, floor) VALUES (1, 1)",
        ],
        [
            // The pictures kept in the uploads folder, by the account that sent them.
            """
            CREATE TABLE uploads (
                name TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (account_id),
                size BIGINT NOT NULL,
                created_us BIGINT NOT NULL)
            """,
            "CREATE INDEX uploads_account ON uploads (account_id, created_us)",
            "CREATE INDEX uploads_age ON uploads (created_us)",
            // Devices registered per client address (a fingerprint of it) and window of time.
            """
            CREATE TABLE registrations (
                address_key TEXT NOT NULL,
                window_ms BIGINT NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (address_key, window_ms))
            """,
            "CREATE INDEX registrations_window ON registrations (window_ms)",
        ],
    ];

    /// <summary>The step (counted from 0) that adds the ranking changes.</summary>
    public const int RankChangesStep = 2;
}
