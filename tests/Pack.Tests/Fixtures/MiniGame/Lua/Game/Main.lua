local Login = require "ui.Login"
function Init() Login.Show() end
function Free() end
function Quit() end
