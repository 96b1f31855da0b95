-- A competitive result needs a life spent for its board: spending a life marks the seat it was spent for.
ALTER TABLE board_seats ADD COLUMN life_spent_at BIGINT NULL;

-- Open boards older than the retention are purged on a schedule, as are expired sessions (by sessions_expires).
CREATE INDEX boards_created ON boards (created_at);
