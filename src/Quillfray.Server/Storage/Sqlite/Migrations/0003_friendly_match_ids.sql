-- The game reads friendly-match id 0 as "competitive" and 1 as "a random opponent chosen from the friends screen",
-- so a real request never has either id. SQLite gives a new row the largest id plus one: a closed placeholder row
-- with id 1 (the bot to itself, expired long ago, never shown or answerable) makes real requests start at 2.
INSERT INTO friendly_matches (id, sender_id, receiver_id, room_name, language, status, created_at, expires_at)
SELECT 1, 1, 1, 'reserved-1', 'ES', 2, 0, 0
WHERE NOT EXISTS (SELECT 1 FROM friendly_matches WHERE id = 1);
