-- What the profile and the match history show of each result: the rating change it made, the player's best word
-- of the match with its points, whether the player left the match before its end (1, a defeat), and whether the
-- result counted as a win (1; a win by the opponent's leaving too).
ALTER TABLE board_seats ADD COLUMN elo_change INTEGER NULL;
ALTER TABLE board_seats ADD COLUMN best_word TEXT NULL;
ALTER TABLE board_seats ADD COLUMN best_word_points INTEGER NULL;
ALTER TABLE board_seats ADD COLUMN left_match INTEGER NOT NULL DEFAULT 0;
ALTER TABLE board_seats ADD COLUMN won INTEGER NOT NULL DEFAULT 0;
UPDATE board_seats SET won = 1 WHERE my_score > enemy_score;

-- A player's history pages read their answered seats newest first.
CREATE INDEX board_seats_answered ON board_seats (user_id, board_id) WHERE answered_at IS NOT NULL;

-- The leaderboard reads the players by rating, highest first, and a player's rank counts those rated above.
CREATE INDEX users_rating ON users (elo DESC, id);
