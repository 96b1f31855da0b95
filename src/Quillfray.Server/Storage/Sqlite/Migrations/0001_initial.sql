-- Players. Id 1 is reserved for the bot opponent; player ids start at 2.
-- Times are milliseconds since 1970-01-01 UTC. facebookid is NULL when no social-network account is linked.
CREATE TABLE users (
    id                   INTEGER PRIMARY KEY,
    beuid                TEXT    NOT NULL UNIQUE,
    username             TEXT    NOT NULL DEFAULT '',
    region               TEXT    NOT NULL DEFAULT '',
    facebookid           TEXT    NULL UNIQUE,
    platformid           TEXT    NOT NULL DEFAULT '',
    deviceid             TEXT    NOT NULL DEFAULT '',
    created_at           BIGINT  NOT NULL,
    elo                  INTEGER NOT NULL,
    xp                   INTEGER NOT NULL,
    xp_progression       INTEGER NOT NULL,
    gold                 INTEGER NOT NULL,
    plasm                INTEGER NOT NULL,
    gems                 INTEGER NOT NULL,
    consecutive_wins     INTEGER NOT NULL DEFAULT 0,
    lives                INTEGER NOT NULL,
    lives_anchor         BIGINT  NOT NULL,
    last_seen            BIGINT  NULL,
    offered_duplicate_id BIGINT  NULL
);

INSERT INTO users (id, beuid, username, created_at, elo, xp, xp_progression, gold, plasm, gems, lives, lives_anchor)
VALUES (1, 'bot', 'bot', 0, 0, 1, 0, 0, 0, 0, 0, 0);

-- Which player a device plays as (a restored profile takes over the device).
CREATE TABLE devices (
    deviceid TEXT   PRIMARY KEY,
    user_id  BIGINT NOT NULL REFERENCES users (id)
);

-- Sessions keep only the SHA-256 of the token.
CREATE TABLE sessions (
    token_hash BLOB   PRIMARY KEY,
    user_id    BIGINT NOT NULL REFERENCES users (id),
    deviceid   TEXT   NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX sessions_expires ON sessions (expires_at);

-- Client-owned and default userdata entries (computed entries such as the lives are not stored here).
CREATE TABLE user_data (
    user_id BIGINT NOT NULL REFERENCES users (id),
    key     TEXT   NOT NULL,
    value   TEXT   NOT NULL,
    PRIMARY KEY (user_id, key)
);

-- A friendship is stored in both directions.
CREATE TABLE friendships (
    user_id    BIGINT NOT NULL REFERENCES users (id),
    friend_id  BIGINT NOT NULL REFERENCES users (id),
    created_at BIGINT NOT NULL,
    PRIMARY KEY (user_id, friend_id)
);

-- status: 0 pending, 1 accepted, 2 declined.
CREATE TABLE friend_requests (
    id          INTEGER PRIMARY KEY,
    sender_id   BIGINT  NOT NULL REFERENCES users (id),
    receiver_id BIGINT  NOT NULL REFERENCES users (id),
    status      INTEGER NOT NULL,
    created_at  BIGINT  NOT NULL,
    answered_at BIGINT  NULL
);
CREATE INDEX friend_requests_sender ON friend_requests (sender_id, status);
CREATE INDEX friend_requests_receiver ON friend_requests (receiver_id, status);

-- A served board: the generator reproduces its letters and words from language, size and seed.
CREATE TABLE boards (
    id          INTEGER PRIMARY KEY,
    language    TEXT    NOT NULL,
    size        INTEGER NOT NULL,
    seed        BIGINT  NOT NULL,
    max_score   INTEGER NOT NULL,
    player_id   BIGINT  NOT NULL REFERENCES users (id),
    opponent_id BIGINT  NOT NULL REFERENCES users (id),
    created_at  BIGINT  NOT NULL
);

-- One seat per human player of a board; the result columns stay NULL until that player's result is recorded.
CREATE TABLE board_seats (
    board_id         BIGINT  NOT NULL REFERENCES boards (id),
    user_id          BIGINT  NOT NULL REFERENCES users (id),
    opponent_id      BIGINT  NOT NULL,
    created_at       BIGINT  NOT NULL,
    my_score         INTEGER NULL,
    enemy_score      INTEGER NULL,
    elo              INTEGER NULL,
    xp               INTEGER NULL,
    xp_progression   INTEGER NULL,
    consecutive_wins INTEGER NULL,
    answered_at      BIGINT  NULL,
    PRIMARY KEY (board_id, user_id)
);
CREATE INDEX board_seats_user ON board_seats (user_id, board_id);
CREATE INDEX board_seats_open ON board_seats (user_id, board_id) WHERE answered_at IS NULL;

-- status: 0 open, 1 accepted, 2 turned down.
CREATE TABLE friendly_matches (
    id          INTEGER PRIMARY KEY,
    sender_id   BIGINT  NOT NULL REFERENCES users (id),
    receiver_id BIGINT  NOT NULL REFERENCES users (id),
    room_name   TEXT    NOT NULL UNIQUE,
    language    TEXT    NOT NULL,
    status      INTEGER NOT NULL,
    created_at  BIGINT  NOT NULL,
    expires_at  BIGINT  NOT NULL
);
CREATE INDEX friendly_matches_receiver ON friendly_matches (receiver_id, status, id);

-- Remote files; owner 0 holds the shared files, any other owner is a player.
CREATE TABLE remote_files (
    owner_id   BIGINT  NOT NULL,
    file_id    TEXT    NOT NULL,
    type       TEXT    NOT NULL,
    version    INTEGER NOT NULL,
    md5        TEXT    NOT NULL,
    content    BLOB    NOT NULL,
    updated_at BIGINT  NOT NULL,
    PRIMARY KEY (owner_id, file_id)
);

CREATE TABLE error_reports (
    id            INTEGER PRIMARY KEY,
    user_id       BIGINT  NOT NULL,
    version       TEXT    NOT NULL,
    error_message TEXT    NOT NULL,
    function_name TEXT    NOT NULL,
    type          TEXT    NOT NULL,
    created_at    BIGINT  NOT NULL
);

CREATE TABLE action_logs (
    id         INTEGER PRIMARY KEY,
    user_id    BIGINT  NOT NULL,
    actions    TEXT    NOT NULL,
    created_at BIGINT  NOT NULL
);

CREATE TABLE device_infos (
    user_id          BIGINT NOT NULL,
    device_unique_id TEXT   NOT NULL,
    game_bundle      TEXT   NOT NULL,
    game_version     TEXT   NOT NULL,
    device_name      TEXT   NOT NULL,
    device_model     TEXT   NOT NULL,
    device_type      TEXT   NOT NULL,
    operating_system TEXT   NOT NULL,
    updated_at       BIGINT NOT NULL,
    PRIMARY KEY (user_id, device_unique_id)
);
