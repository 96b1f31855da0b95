-- Each player's reports are trimmed to the latest ones after every insert (see StoreLimits).
CREATE INDEX error_reports_user ON error_reports (user_id, id);
CREATE INDEX action_logs_user ON action_logs (user_id, id);
