local Login = {}
function Login.Show() return "login" end
return Login
