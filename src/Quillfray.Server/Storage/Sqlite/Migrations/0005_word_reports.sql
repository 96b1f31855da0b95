-- Players' reports on the word lists: a list's word reported as not a word (kind 0), a refused word suggested
-- (kind 1). One row per player, language, word and kind, so a player's report counts once.
CREATE TABLE word_reports (
    language    TEXT   NOT NULL,
    word        TEXT   NOT NULL,
    kind        BIGINT NOT NULL,
    user_id     BIGINT NOT NULL REFERENCES users (id),
    reported_at BIGINT NOT NULL,
    PRIMARY KEY (language, word, kind, user_id)
);

-- A player's reports are counted against their bound.
CREATE INDEX word_reports_user ON word_reports (user_id);
